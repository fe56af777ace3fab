using MorvaLib.DataStore;

namespace MorvaLib;

/// <summary>
/// Plays the game's sound effects; one instance serves the whole run. This holds the entry points the game calls;
/// the clip table and the effect player belong to the audio set-up of the root scene.
/// </summary>
public class SoundManager : SingletonComponent<SoundManager>
{
    /// <summary>Plays sound effect <paramref name="index"/> of the clip table (<c>Define.kSe</c>); nothing while sound is off.</summary>
    public virtual void PlaySe(int index)
    {
        if (!UserDataHelper.IsSound()) return;
        OnPlaySe(index);
    }

    /// <summary>Plays the clip at <paramref name="index"/>; the audio set-up overrides it.</summary>
    protected virtual void OnPlaySe(int index) { }
}

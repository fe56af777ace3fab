using Ricochet.Engine.Audio;
using Ricochet.Engine.Core;

namespace MorvaLib;

/// <summary>
/// Plays sound effects once and then refuses the same clip for <see cref="delayFrameCount"/> frame updates, so that a
/// burst of identical requests makes one sound. A clip's key stays blocked until every queue is empty and the table
/// is cleared; the player sleeps (no per-frame work) while the table is empty.
/// </summary>
public class SEPlayer : Component
{
    /// <summary>One played clip being counted.</summary>
    public sealed class _Info
    {
        public string Name = "";
        public int FrameCount;
    }

    private const string LogPrefix = "[SEPlayer] ";

    /// <summary>Frame updates during which a played clip blocks a replay.</summary>
    public int delayFrameCount = 10;

    /// <summary>The source every effect is played on; created by <see cref="Setup"/> when the scene gives none.</summary>
    public AudioSource? defaultSource;

    internal readonly Dictionary<string, Queue<_Info>> table = new(StringComparer.Ordinal);

    private bool _awake;

    /// <summary>The number of entries in all queues.</summary>
    public int count
    {
        get
        {
            var n = 0;
            foreach (var q in table.Values) n += q.Count;
            return n;
        }
    }

    /// <summary>True while the per-frame update runs.</summary>
    public bool IsAwake => _awake;

    public void Setup()
    {
        if (defaultSource != null) return;
        var child = new SceneObject("SE (default)", Engine);
        child.Transform.SetParent(Transform, false);
        defaultSource = child.AddComponent<AudioSource>();
    }

    /// <summary>Plays <paramref name="clip"/> under the key <paramref name="name"/> unless that key is blocked.</summary>
    public void PlaySE(string name, AudioClip? clip)
    {
        _awake = true;
        if (table.ContainsKey(name)) return;
        Engine.Log.Info(LogPrefix + "Add: " + name);
        if (defaultSource == null) Setup();
        defaultSource!.PlayOneShot(clip);
        var queue = new Queue<_Info>();
        queue.Enqueue(new _Info { Name = name, FrameCount = 0 });
        table[name] = queue;
    }

    protected override void Update()
    {
        if (!_awake) return;
        foreach (var queue in table.Values)
        {
            if (queue.Count == 0) continue;
            var head = queue.Peek();
            head.FrameCount++;
            if (head.FrameCount <= delayFrameCount) continue;
            queue.Dequeue();
            Engine.Log.Info(LogPrefix + "Remove: " + head.Name);
        }
        if (count != 0) return;
        table.Clear();
        _awake = false;
    }
}

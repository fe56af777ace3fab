namespace App.Game.View;

/// <summary>Mirrors the shooter left to right.</summary>
public interface IPlayerReflectView
{
    /// <summary>Takes the unmirrored pose as reference and mirrors at once when <paramref name="needReflect"/>.</summary>
    void Setup(bool needReflect);

    /// <summary>True while mirrored.</summary>
    bool IsReflect { get; }

    void On();

    /// <summary>Returns to the unmirrored pose.</summary>
    void Off();
}

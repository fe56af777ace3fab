using System.Numerics;

namespace App.Game.Const;

/// <summary>What a hit does to a target: how it dies and the direction of the blow.</summary>
public readonly record struct HitData(kDead DeadType, Vector3 Direction);

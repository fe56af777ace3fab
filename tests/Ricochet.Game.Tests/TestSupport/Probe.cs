using Ricochet.Engine.Core;

namespace Ricochet.Game.Tests.TestSupport;

/// <summary>An empty component to start routines on.</summary>
internal sealed class Probe : Component
{
}

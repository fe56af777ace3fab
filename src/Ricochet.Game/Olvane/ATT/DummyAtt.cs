namespace Olvane.ATT;

/// <summary>The request of a launcher that names none: completes at once, unauthorised.</summary>
public sealed class DummyAtt : IAtt
{
    public Task<bool> ShowAtt() => Task.FromResult(false);
}

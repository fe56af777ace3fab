namespace Ricochet.Desktop.Tests;

/// <summary>
/// The start-up warm-up readies code on a worker thread before the game runs it: it must not run it, above all not a
/// class constructor, which would then run early, on the wrong thread, before the engine exists (and one that threw
/// there would leave its type unusable for the rest of the run).
/// </summary>
public sealed class StartupWarmupTests
{
    private static class Seen
    {
        public static int ConstructorRuns;
        public static int MethodRuns;
    }

    private sealed class WithStaticState
    {
        private static readonly int Value = Count();

        private static int Count() => ++Seen.ConstructorRuns;

        public int Read()
        {
            Seen.MethodRuns++;
            return Value;
        }
    }

    private static class WithStaticConstructor
    {
        public static readonly int Value;

        static WithStaticConstructor()
        {
            Seen.ConstructorRuns += 10;
            Value = 7;
        }

        public static int Read() => Value;
    }

    private sealed class Generic<T>
    {
        public T? Value { get; set; }
    }

    private abstract class Abstract
    {
        public abstract void Must();

        public void Can() => Seen.MethodRuns++;
    }

    [Fact]
    public void Preparing_runs_no_method_and_no_class_constructor_and_the_types_then_work_as_usual()
    {
        var prepared = StartupWarmup.Prepare([typeof(WithStaticState), typeof(WithStaticConstructor), typeof(Generic<>), typeof(Abstract)]);

        // Read, Count and the constructor of one, Read of the other, Can and the constructor of the abstract class.
        Assert.Equal(6, prepared);
        Assert.Equal((0, 0), (Seen.ConstructorRuns, Seen.MethodRuns));
        Assert.Equal(1, new WithStaticState().Read());
        Assert.Equal(7, WithStaticConstructor.Read());
        Assert.Equal((11, 1), (Seen.ConstructorRuns, Seen.MethodRuns));
    }
}

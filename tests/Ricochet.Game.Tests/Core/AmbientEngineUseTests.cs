using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using App.Game.Presenter;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.Tweening;

namespace Ricochet.Game.Tests.Core;

/// <summary>
/// Game code reaches the engine it runs on: a component through its own engine, a scoped object through its
/// constructor, a process-wide singleton through the run it belongs to. The ambient engine is read only where no
/// engine is at hand; the compiled game is searched for every read, so a new one fails here until it is listed.
/// The engine's own entry points that fall back on the ambient engine (an object made without an engine, the main
/// camera of the current engine, a tween of the current engine) count as reads, and so do the stream operators that
/// fall back on the process-wide frame and time providers (which follow the last engine made).
/// </summary>
public sealed class AmbientEngineUseTests
{
    /// <summary>The game's types that read the ambient engine, with the number of reads each holds.</summary>
    private static readonly Dictionary<string, int> Allowed = new(StringComparer.Ordinal)
    {
        // The process-wide singletons: an instance belongs to the run current when it is made, and the serving
        // component is looked up in the current run's scenes.
        ["MorvaLib.Singleton`1"] = 4,
        ["MorvaLib.SingletonComponent`1"] = 4,
        // The consent controller is one per run, made and found through static members.
        ["Olvane.OlvaneL.PrivacyTrackingConsent"] = 3,
        // Static entry points and data called without an owner object: the saved values, the developer information's
        // tracking address, the SDKs, haptics, the layer table and the shuffle without a random source of its own.
        ["MorvaLib.DataStore.PrefsAccess"] = 2,
        ["Olvane.PTT.PrivacyTrackingConsentPrefs"] = 2,
        ["Olvane.PTT.PrivacyTrackingDeveloperInfo"] = 1,
        ["MorvaLib.Helper.GameAnalyticsHelper"] = 1,
        ["MorvaLib.Helper.EngineAnalyticsHelper"] = 1,
        ["MorvaLib.Helper.FirebaseAnalyticsHelper"] = 2,
        ["MorvaLib.TenjinHelper"] = 1,
        ["MorvaLib.Helper.ReviewHelper"] = 2,
        ["HapticPlugin.HapticManager"] = 2,
        ["App.Game.Const.InspectorData"] = 1,
        ["MorvaLib.Extensions.ListExtensions"] = 1,
        // The repeating haptics' static factories, when they are given no parent.
        ["MorvaLib.HapTicWithDuration"] = 1,
        ["MorvaLib.HapTicWithInterval"] = 1,
    };

    /// <summary>The members that read the ambient engine: its context, and the engine's entry points that fall back on it.</summary>
    private static readonly HashSet<MethodBase> AmbientMembers = new MethodBase[]
        {
            typeof(EngineContext).GetProperty(nameof(EngineContext.Current))!.GetMethod!,
            typeof(EngineContext).GetProperty(nameof(EngineContext.HasCurrent))!.GetMethod!,
            typeof(SceneObject).GetConstructor(new[] { typeof(string) })!,
            typeof(Camera).GetProperty(nameof(Camera.Main))!.GetMethod!,
        }
        // The static tween entry points play on the current engine; only a shake takes its transform's.
        .Concat(typeof(Tweens).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name != nameof(Tweens.Shake)))
        .Concat(typeof(ObservableSystem).GetProperties(BindingFlags.Public | BindingFlags.Static).Select(p => p.GetMethod!))
        .Concat(DefaultProviderOperators())
        .ToHashSet();

    /// <summary>The stream operators that have an overload taking a frame or time provider, in their form without one.</summary>
    private static IEnumerable<MethodBase> DefaultProviderOperators()
    {
        // The factories and the operators, every static class of the stream library.
        var all = typeof(Observable).Assembly.GetExportedTypes()
            .Where(t => t.IsAbstract && t.IsSealed)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .ToList();
        var withProvider = all
            .Where(m => m.GetParameters().Any(p => IsProvider(p.ParameterType)))
            .Select(m => m.DeclaringType + "." + Signature(m, skipProvider: true))
            .ToHashSet(StringComparer.Ordinal);
        // Without a provider these complete at once and read none.
        var immediate = new HashSet<string>(StringComparer.Ordinal) { nameof(Observable.Empty), nameof(Observable.Throw), nameof(Observable.ReturnOnCompleted) };
        return all.Where(m => !immediate.Contains(m.Name) && !m.GetParameters().Any(p => IsProvider(p.ParameterType))
            && withProvider.Contains(m.DeclaringType + "." + Signature(m, skipProvider: false)));

        static bool IsProvider(Type t) => t == typeof(FrameProvider) || t == typeof(TimeProvider);

        static string Signature(MethodInfo m, bool skipProvider) =>
            m.Name + "`" + m.GetGenericArguments().Length + "(" + string.Join(",", m.GetParameters()
                .Where(p => !(skipProvider && IsProvider(p.ParameterType)))
                .Select(p => p.ParameterType.ToString())) + ")";
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void Game_code_reads_the_ambient_engine_only_in_the_listed_types()
    {
        var found = AmbientReads(typeof(GamePresenter).Assembly);

        var unexpected = found.Where(f => !Allowed.TryGetValue(f.Key, out var n) || n != f.Value.Count)
            .Select(f => $"{f.Key}: {f.Value.Count} reads ({string.Join(", ", f.Value)}), {(Allowed.TryGetValue(f.Key, out var n) ? n.ToString() : "none")} listed")
            .ToList();
        var gone = Allowed.Keys.Where(k => !found.ContainsKey(k)).Select(k => k + ": listed but reads nothing").ToList();
        Assert.True(unexpected.Count == 0 && gone.Count == 0,
            "take the engine from the object's own engine, its constructor or its caller:\n" + string.Join("\n", unexpected.Concat(gone)));
    }

    [Fact]
    public void The_search_finds_reads_in_lambdas_async_methods_nested_types_and_the_engines_fallbacks()
    {
        var found = AmbientReads(typeof(AmbientEngineUseTests).Assembly);

        // The fixture below reads nine times; the search itself only names the members, which reads nothing.
        Assert.Equal(9, Assert.Contains(typeof(AmbientEngineUseTests).FullName!, found).Count);
    }

    /// <summary>Uses of <see cref="AmbientMembers"/> by outermost type, each named by its method.</summary>
    private static Dictionary<string, List<string>> AmbientReads(Assembly assembly)
    {
        var reads = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (var method in methods)
            {
                var il = method.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                foreach (var token in MethodTokens(il))
                {
                    var called = Resolve(method, token);
                    if (called is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } generic) called = generic.GetGenericMethodDefinition();
                    if (called == null || !AmbientMembers.Contains(called)) continue;
                    var owner = Outermost(type);
                    var key = owner.FullName ?? owner.Name;
                    if (!reads.TryGetValue(key, out var list)) reads[key] = list = new List<string>();
                    list.Add(type.Name + "." + method.Name);
                }
            }
        }
        return reads;
    }

    private static MethodBase? Resolve(MethodBase method, int token)
    {
        try
        {
            var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            return method.Module.ResolveMethod(token, typeArgs, methodArgs);
        }
        catch (ArgumentException)
        {
            // Only members of generic instantiations fail to resolve here; the engine's context is not generic.
            return null;
        }
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>The tokens of every method operand (calls, new objects, delegate creation) in a method body.</summary>
    private static IEnumerable<int> MethodTokens(byte[] il)
    {
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                default:
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>Reads the ambient engine nine times: directly, in a lambda, after an await, in a nested type and through five fallbacks.</summary>
    private static class ReadsTheAmbientEngine
    {
        public static bool Direct() => EngineContext.HasCurrent;

        public static Func<EngineContext> InALambda() => () => EngineContext.Current;

        public static async Task<bool> AfterAnAwait()
        {
            await Task.Yield();
            return EngineContext.HasCurrent;
        }

        public static SceneObject AnObjectWithoutAnEngine() => new("Made without an engine");

        public static Camera? TheMainCamera() => Camera.Main;

        public static Sequence ATweenOfTheCurrentEngine() => Tweens.Sequence();

        public static Observable<Unit> FramesOfTheDefaultProvider() => Observable.EveryUpdate();

        public static Observable<int> ADelayOnTheDefaultClock(Observable<int> source) => source.Delay(TimeSpan.FromSeconds(1));

        private static class Nested
        {
            [MethodImpl(MethodImplOptions.NoInlining)]
            public static EngineContext Read() => EngineContext.Current;
        }
    }
}

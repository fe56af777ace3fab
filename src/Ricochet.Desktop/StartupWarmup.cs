using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Ricochet.Desktop;

/// <summary>
/// Readies the code of the start on a worker thread from the first line of the program. The library code the boot
/// runs is used once on throwaway data (JSON reading and writing, the dependency-injection container, enum names,
/// number and date formatting, sorting), so that the boot finds that work done instead of doing it in turn, while the
/// main thread reads the command line and builds the engine. A run with a window then has the runtime prepare each
/// method of the game's assemblies (find and bind its precompiled code, or compile it) while the main thread opens the
/// window, which keeps it in native code (the display probe loading the OpenGL driver, then the window's creation) for
/// a good part of the start; a run without one has no such wait to fill, and there that work would only compete with
/// the start. Nothing the game sees is touched: no class constructor of the game runs, no engine or game object is
/// made, no file is read or written, and a method that cannot be prepared is left to be prepared when it is first
/// called.
/// </summary>
internal static class StartupWarmup
{
    /// <summary>
    /// The runtime switch that turns it on, set in the published build: there the code is precompiled and preparing
    /// it is cheap, while a build compiled at run time would compile every method of the game first.
    /// </summary>
    public const string Switch = "Ricochet.StartupWarmup";

    /// <summary>The game's assemblies, in the order the start uses them.</summary>
    private static Assembly[] Assemblies =>
    [
        typeof(Ricochet.Engine.Core.EngineContext).Assembly,
        typeof(Ricochet.Engine.Raylib.WindowHost).Assembly,
        typeof(Ricochet.Game.Content.GameSetup).Assembly,
        typeof(R3.Observable).Assembly,
        typeof(Jitter2.World).Assembly,
        typeof(StartupWarmup).Assembly,
    ];

    private static readonly ManualResetEventSlim Decided = new();
    private static volatile bool _window;

    /// <summary>Starts the work on a background thread; on a single processor it would only compete with the start, so it does nothing.</summary>
    public static void Start()
    {
        if (Environment.ProcessorCount < 2) return;
        new Thread(Run) { IsBackground = true, Name = "start-up warm-up" }.Start();
    }

    /// <summary>
    /// Tells the worker whether this run opens a window: only then, once the library code is done, does it prepare the
    /// game's methods. Until it is told, it waits after the library code.
    /// </summary>
    public static void Decide(bool window)
    {
        _window = window;
        Decided.Set();
    }

    private static void Run()
    {
        try
        {
            UseLibraries();
            Decided.Wait();
            if (!_window) return;
            foreach (var assembly in Assemblies) Prepare(assembly);
        }
        catch (Exception)
        {
            // Only time is at stake: whatever is not ready is prepared when the game first calls it.
        }
    }

    /// <summary>Prepares the methods of every type in <paramref name="assembly"/> (see <see cref="Prepare(IEnumerable{Type})"/>).</summary>
    internal static int Prepare(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        return Prepare(types.OfType<Type>());
    }

    /// <summary>
    /// Prepares every method and constructor with a body of the non-generic <paramref name="types"/> without running
    /// any of them or any class constructor; answers how many were prepared.
    /// </summary>
    internal static int Prepare(IEnumerable<Type> types)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var prepared = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            MethodBase[] methods;
            try
            {
                methods = [.. type.GetMethods(declared), .. type.GetConstructors(declared)];
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
            {
                continue;
            }
            foreach (var method in methods)
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method is ConstructorInfo { IsStatic: true }) continue;
                if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    prepared++;
                }
                catch (Exception)
                {
                    // A method whose code cannot be prepared ahead (a missing dependency, a native entry) waits for its first call.
                }
            }
        }
        return prepared;
    }

    /// <summary>Runs the library code of the boot once on throwaway data.</summary>
    private static void UseLibraries()
    {
        using (var document = JsonDocument.Parse("{\"name\":\"warm\\u00e9\",\"list\":[1,2.5,-3e2,true,false,null],\"nested\":{\"a\":\"b\"}}"))
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in property.Value.EnumerateArray())
                    {
                        if (item.ValueKind == JsonValueKind.Number) _ = item.GetDouble() + (item.TryGetInt32(out var i) ? i : 0);
                    }
                }
                else if (property.Value.ValueKind == JsonValueKind.String) _ = property.Value.GetString();
            }
        }
        using (var stream = new MemoryStream())
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteString("text", "quote \" and é");
                writer.WriteNumber("whole", 42L);
                writer.WriteNumber("real", 0.25);
                writer.WriteBoolean("flag", true);
                writer.WriteStartArray("list");
                writer.WriteStringValue("x");
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
        }

        var services = new ServiceCollection();
        services.AddScoped<WarmDependency>();
        services.AddScoped<WarmService>();
        using (var container = services.BuildServiceProvider(new ServiceProviderOptions { ValidateScopes = true, ValidateOnBuild = true }))
        using (var scope = container.CreateScope())
        {
            _ = scope.ServiceProvider.GetRequiredService<WarmService>();
        }

        var now = new DateTimeOffset(2000, 1, 2, 3, 4, 5, TimeSpan.Zero);
        _ = now.UtcDateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        _ = 1.25.ToString("0.00", System.Globalization.CultureInfo.CurrentCulture);
        _ = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        _ = Enum.GetNames<WarmKind>().Length + Enum.GetValues<WarmKind>().Length + WarmKind.Second.ToString().Length;
        _ = Enum.TryParse<WarmKind>("First", out _);
        _ = new[] { "b", "a" }.Order(StringComparer.Ordinal).ToArray();
        _ = new[] { ("b", 2), ("a", 1) }.OrderBy(p => p.Item2).Select(p => p.Item1).ToArray();
    }

    private enum WarmKind { First, Second }

    private sealed class WarmDependency;

    private sealed class WarmService(WarmDependency dependency)
    {
        public WarmDependency Dependency { get; } = dependency;
    }
}

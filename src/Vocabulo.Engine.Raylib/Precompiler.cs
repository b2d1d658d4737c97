using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// Compiles the game's and the engine's code on a background thread while the game runs, so that the first visit
/// of a scene does not stall a frame compiling its methods. In a ReadyToRun build most methods only have their
/// precompiled code looked up; in a plain build they are compiled here instead of in the frame that first runs them.
/// </summary>
public static class Precompiler
{
    private static Thread? _thread;

    /// <summary>Methods prepared by the last run, and how long it took (for the logs and the tools).</summary>
    public static int Prepared { get; private set; }
    public static TimeSpan Elapsed { get; private set; }
    public static bool Done { get; private set; }

    /// <summary>
    /// Starts compiling the game's assembly and the libraries it uses (outside the .NET framework), at a low priority.
    /// </summary>
    public static void Start(Assembly? game)
    {
        if (_thread != null || Environment.GetEnvironmentVariable("VOCABULO_NO_PRECOMPILE") == "1") return;
        var assemblies = new List<Assembly>();
        if (game != null) assemblies.Add(game);
        for (int i = 0; i < assemblies.Count; i++)
        {
            foreach (var name in assemblies[i].GetReferencedAssemblies())
            {
                if (name.Name is not { } n || IsFramework(n) || assemblies.Any(a => a.GetName().Name == n)) continue;
                try { assemblies.Add(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }

        void Add(Assembly a)
        {
            if (!assemblies.Contains(a)) assemblies.Add(a);
        }
        Add(typeof(Runtime).Assembly);
        Add(typeof(Precompiler).Assembly);
        _thread = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Precompiler" };
        _thread.Start();
    }

    private static bool IsFramework(string name) =>
        name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);

    private static void Run(List<Assembly> assemblies)
    {
        var clock = Stopwatch.StartNew();
        // the culture's casing and comparison data load on first use (the ICU libraries on Linux): load them here
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        _ = char.ToUpper('a', culture);
        _ = "Vocabulo".ToUpper(culture);
        _ = culture.CompareInfo.Compare("a", "b");
        int count = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                MethodBase[] methods;
                try { methods = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException) { continue; }
                foreach (var m in methods)
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 ||
                        (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidProgramException or FileNotFoundException or FileLoadException or MissingMethodException or NotSupportedException)
                    {
                        // a method the runtime will not compile ahead: it compiles when first called
                    }
                }
            }
        }
        Prepared = count;
        Elapsed = clock.Elapsed;
        Done = true;
    }
}

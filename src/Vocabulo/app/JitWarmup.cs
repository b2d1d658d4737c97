using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vocabulo;

/// <summary>
/// Compiles the engine's and the menu's code on worker threads while the window opens, so that the main
/// thread finds it ready instead of compiling it in the first frames.
/// </summary>
public static class JitWarmup
{
    public static void Start(IEnumerable<Type> types, int threads = 2)
    {
        var queue = new System.Collections.Concurrent.ConcurrentQueue<Type>(types);
        for (int i = 0; i < threads; i++)
        {
            var t = new Thread(() =>
            {
                while (queue.TryDequeue(out var type)) Prepare(type);
            })
            { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm-up" };
            t.Start();
        }
    }

    private static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
        }
        foreach (var c in type.GetConstructors(all))
        {
            if (c.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(c.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
        }
    }

    /// <summary>Every type of the given assemblies but those the first frames do not need.</summary>
    public static IEnumerable<Type> StartupTypes(Func<Type, bool> skip, params Assembly[] assemblies)
    {
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
                if (!skip(t)) yield return t;
    }
}

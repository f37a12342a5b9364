using System.Reflection;
using System.Runtime.CompilerServices;

namespace Upright.Desktop;

/// <summary>
/// Compiles the game's and the engine's methods on workers while the window opens, so the first scene and its first
/// frame run compiled code instead of waiting for the JIT method by method on the main thread (about half of their
/// time). Only those two assemblies: they never touch the window or the GL, so nothing they might start on a worker
/// (a type's static set-up) belongs to the main thread.
/// </summary>
public static class CodeWarmer
{
    public static Task Start(int workers) => Task.Run(() => Warm(workers));

    private static Task Warm(int workers)
    {
        var types = new[] { typeof(Upright.Game.GameScenes).Assembly, typeof(Upright.Engine.GameHost).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters)
            .ToArray();
        return Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(() =>
        {
            for (int i = w; i < types.Length; i += workers) Prepare(types[i]);
        })));
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static void Prepare(Type type)
    {
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or FileNotFoundException)
            {
                // A method the runtime cannot make ready ahead is compiled when it is first called, as always.
            }
        }
    }
}

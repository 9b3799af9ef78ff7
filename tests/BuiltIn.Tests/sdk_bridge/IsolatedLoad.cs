using System.Reflection;
using System.Runtime.Loader;

namespace BuiltIn.Tests.SdkBridge;

/// <summary>
/// A fresh load of the engine and the system's assemblies, with statics of their own that nothing has touched yet,
/// as at the start of a process.
/// </summary>
public sealed class IsolatedLoad : IDisposable
{
    private static readonly string[] s_own = ["Engine", "Engine.Bridge", "Engine.Tasks", "Engine.Packages", "Engine.HotUpdate", "Framework", "BuiltIn"];

    private readonly Context _context = new();

    public IsolatedLoad()
    {
        BuiltIn = _context.LoadFromAssemblyName(new AssemblyName("BuiltIn"));
        Engine = _context.LoadFromAssemblyName(new AssemblyName("Engine"));
        Bridge = _context.LoadFromAssemblyName(new AssemblyName("Engine.Bridge"));
    }

    public Assembly BuiltIn { get; }

    public Assembly Engine { get; }

    public Assembly Bridge { get; }

    public Type Type(string name) => BuiltIn.GetType(name, throwOnError: true)!;

    /// <summary>The handles made on <paramref name="className"/> in this load.</summary>
    public int HandlesMade(string className) =>
        (int)Bridge.GetType("Engine.Bridge.JavaClass", throwOnError: true)!.GetMethod("HandlesMade")!.Invoke(null, [className])!;

    public void Dispose() => _context.Unload();

    private sealed class Context() : AssemblyLoadContext("isolated bridge load", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            var path = Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll");
            return s_own.Contains(assemblyName.Name) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}

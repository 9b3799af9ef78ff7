using System.Reflection;
using System.Runtime.Loader;

namespace BuiltIn.Tests;

/// <summary>
/// A fresh load of the BuiltIn assembly, as in a new process: its classes run their static initialisation again,
/// while the engine and everything else are shared with the test.
/// </summary>
internal sealed class IsolatedBuiltIn : IDisposable
{
    private readonly Context _context;

    public IsolatedBuiltIn()
    {
        _context = new Context();
        Assembly = _context.LoadFromAssemblyPath(typeof(BuiltIn.Launch.GlobalConfig).Assembly.Location);
    }

    public Assembly Assembly { get; }

    public Type Type(string fullName) =>
        Assembly.GetType(fullName, throwOnError: true)!;

    /// <summary>Calls a public static method; an exception it raises is rethrown as it is.</summary>
    public object? Call(string typeName, string method, params object?[] args)
    {
        var info = Type(typeName).GetMethod(method, BindingFlags.Public | BindingFlags.Static, args.Select(a => a!.GetType()).ToArray())
            ?? throw new MissingMethodException(typeName, method);
        return Reflected.Invoke(info, null, args);
    }

    /// <summary>Reads a public static field or property.</summary>
    public object? Get(string typeName, string member)
    {
        var type = Type(typeName);
        if (type.GetField(member, BindingFlags.Public | BindingFlags.Static) is { } field)
        {
            return field.GetValue(null);
        }

        var property = type.GetProperty(member, BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMemberException(typeName, member);
        return Reflected.Invoke(property.GetMethod!, null, null);
    }

    /// <summary>Writes a public static property.</summary>
    public void Set(string typeName, string member, object? value) =>
        Type(typeName).GetProperty(member, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);

    public void Dispose() => _context.Unload();

    private sealed class Context : AssemblyLoadContext
    {
        public Context()
            : base("isolated-builtin", isCollectible: true)
        {
        }

        // Everything but the assembly loaded by path comes from the test's own context.
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}

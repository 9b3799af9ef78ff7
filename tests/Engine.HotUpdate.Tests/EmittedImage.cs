/*
 * Builds small assembly images in memory through persisted reflection emit, so tests can hand real
 * bytes to the loader and the metadata registry. WithTypes and WithEntry each pass a callback to
 * Build, which runs it on the module and then saves the result. Methods emitted by WithEntry call
 * back into EntryCalls.Record, so a test can see that loaded code really ran. The recorded list is
 * static and shared by the whole test process, so a test should look for its own arguments in it.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.HotUpdate.Tests;

/// <summary>Writes small real assembly images with chosen names and types, for the loader and the registry.</summary>
internal static class EmittedImage
{
    public static byte[] Build(string assemblyName, Action<ModuleBuilder> define)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        define(module);
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    public static byte[] WithTypes(string assemblyName, params string[] typeNames) => Build(assemblyName, module =>
    {
        foreach (var name in typeNames)
        {
            // Each type must be completed with CreateType before Build saves the assembly.
            module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class).CreateType();
        }
    });

    /// <summary>A static class whose methods each forward their (string, int) arguments to <see cref="EntryCalls.Record"/>.</summary>
    public static byte[] WithEntry(string assemblyName, string typeName, params (string Name, bool IsStatic, Type[] Parameters)[] methods) => Build(assemblyName, module =>
    {
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var record = typeof(EntryCalls).GetMethod(nameof(EntryCalls.Record))!;
        foreach (var (name, isStatic, parameters) in methods)
        {
            var attributes = MethodAttributes.Public | (isStatic ? MethodAttributes.Static : 0);
            var method = type.DefineMethod(name, attributes, typeof(void), parameters);
            var il = method.GetILGenerator();
            // Only the exact (string, int) signature gets a forwarding body; other signatures
            // return at once, which is enough for testing binding.
            if (parameters.Length == 2 && parameters[0] == typeof(string) && parameters[1] == typeof(int))
            {
                // Argument 0 of an instance method is the object itself, so the text and number
                // move from slots 0 and 1 to 1 and 2.
                il.Emit(isStatic ? OpCodes.Ldarg_0 : OpCodes.Ldarg_1);
                il.Emit(isStatic ? OpCodes.Ldarg_1 : OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, record);
            }

            il.Emit(OpCodes.Ret);
        }

        type.CreateType();
    });
}

/// <summary>Where emitted entry points report their calls.</summary>
public static class EntryCalls
{
    private static readonly List<(string Text, int Number)> s_calls = [];

    public static IReadOnlyList<(string Text, int Number)> Calls
    {
        get
        {
            lock (s_calls)
            {
                // The copy is taken under the lock, so a caller can enumerate it while Record adds
                // more.
                return [.. s_calls];
            }
        }
    }

    public static void Record(string text, int number)
    {
        lock (s_calls)
        {
            s_calls.Add((text, number));
        }
    }
}

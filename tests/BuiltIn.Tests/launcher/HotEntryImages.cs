using System.Reflection;
using System.Reflection.Emit;
using Engine.HotUpdate;

namespace BuiltIn.Tests.Launcher;

/// <summary>Real game-entry assemblies written on the fly, whose "Start" reports to <see cref="HandOverTimeline"/>.</summary>
internal static class HotEntryImages
{
    public const string EntryType = "HotLauncher.GameHotEntry";

    private static readonly Lazy<Assembly> s_loadedEntry = new(() => HotAssemblies.Load(Entry("GameHotEntry", "loaded")));

    /// <summary>The assembly named "GameHotEntry" loaded as an editor build would have it, tagged "loaded".</summary>
    public static Assembly LoadedEntry => s_loadedEntry.Value;

    /// <summary>An entry type with one public static Start(string, int).</summary>
    public static byte[] Entry(string assemblyName, string tag) => Build(assemblyName, type => DefineStart(type, tag, raises: false));

    /// <summary>An entry type whose Start raises.</summary>
    public static byte[] Raising(string assemblyName, string tag) => Build(assemblyName, type => DefineStart(type, tag, raises: true));

    /// <summary>An entry type with two public methods named Start.</summary>
    public static byte[] TwoStarts(string assemblyName, string tag) => Build(assemblyName, type =>
    {
        DefineStart(type, tag, raises: false);
        var other = type.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(string)]);
        other.GetILGenerator().Emit(OpCodes.Ret);
    });

    private static byte[] Build(string assemblyName, Action<TypeBuilder> define)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType(EntryType, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
        define(type);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    private static void DefineStart(TypeBuilder type, string tag, bool raises)
    {
        var start = type.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(string), typeof(int)]);
        var il = start.GetILGenerator();
        il.Emit(OpCodes.Ldstr, tag);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, typeof(HandOverTimeline).GetMethod(nameof(HandOverTimeline.EntryCalled))!);
        if (raises)
        {
            il.Emit(OpCodes.Ldstr, "The game failed to start.");
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
        }

        il.Emit(OpCodes.Ret);
    }
}

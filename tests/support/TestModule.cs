using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using App;
using ombrel;

namespace Gangway.Tests;

/// <summary>The smallest game-logic module, as a real image: each entry method writes "tag: method", and answers the launcher.</summary>
public static class TestModule
{
    public const string Bundle = "code.bundle";

    /// <param name="without">An entry method to leave out.</param>
    /// <param name="shows">Text assets that "InitApp" loads and writes to the console.</param>
    /// <param name="showsRaw">Raw text files that "InitApp" then loads and writes to the console.</param>
    /// <param name="throws">An entry method that throws "tag: method failed" instead of answering.</param>
    /// <param name="failsLater">
    /// An entry method that, instead of answering, runs a routine on <see cref="Main"/> that throws "tag: routine failed" a frame later.
    /// </param>
    /// <param name="answersLater">An entry method that runs a routine on <see cref="Main"/> that answers a frame later.</param>
    /// <param name="thenThrows">An entry method that throws "tag: method failed" once it has answered, or started to.</param>
    /// <param name="keepsAlive">
    /// "StartHotFix" runs a routine on <see cref="Main"/> that writes "tag: alive 1", "tag: alive 2" and so on, one a frame,
    /// until the "OnDestroy" of the same copy of the module has run.
    /// </param>
    /// <param name="throwsOnce">An entry method that throws "tag: method failed" at its first call in the process, by any copy.</param>
    /// <param name="startJumps">A jump of <see cref="Main"/>'s that "StartHotFix" makes, such as "JumpToStartApp".</param>
    /// <param name="replacesScene">A scene that "InitConfig" loads in place of every loaded one, and waits for, before it answers.</param>
    public static byte[] Build(
        string tag, string typeName = "HotFix.Program", string? without = null, string[]? shows = null, string? throws = null,
        string? failsLater = null, string? answersLater = null, string? thenThrows = null, string[]? showsRaw = null,
        bool keepsAlive = false, string? throwsOnce = null, string? startJumps = null, string? replacesScene = null)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("HotFix"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("HotFix");
        var type = module.DefineType(typeName, TypeAttributes.Public);
        var destroyed = type.DefineField("destroyed", typeof(bool), FieldAttributes.Assembly | FieldAttributes.Static);
        var frames = type.DefineField("frames", typeof(int), FieldAttributes.Assembly | FieldAttributes.Static);
        var keeper = keepsAlive ? DefineKeeper(module, destroyed, frames, $"{tag}: alive ") : null;
        var failingSteps = failsLater is null
            ? null
            : DefineSteps(module, "HotFix.FailingSteps", steps => EmitThrow(steps, $"{tag}: routine failed"));
        (string Name, string? Answer)[] entries =
        [
            ("StartHotFix", startJumps), ("InitConfig", nameof(Main.JumpToInitApp)), ("InitApp", nameof(Main.JumpToStartApp)),
            ("OnDestroy", null), ("OnHeatBeat", null),
        ];
        foreach (var (name, answer) in entries.Where(entry => entry.Name != without))
        {
            var code = type.DefineMethod(name, MethodAttributes.Public | MethodAttributes.Static).GetILGenerator();
            code.Emit(OpCodes.Ldstr, $"{tag}: {name}");
            code.Emit(OpCodes.Call, typeof(GameConsole).GetMethod(nameof(GameConsole.Info))!);
            if (name == "InitApp")
            {
                Array.ForEach(shows ?? [], path => EmitShow(code, path));
                Array.ForEach(showsRaw ?? [], path => EmitShowRaw(code, path));
            }

            if (name == "StartHotFix" && keeper is not null)
                EmitRun(code, keeper);
            if (name == "InitConfig" && replacesScene is not null)
            {
                code.Emit(OpCodes.Ldstr, replacesScene);
                code.Emit(OpCodes.Ldc_I4_0);
                code.Emit(OpCodes.Call, typeof(Scene).GetMethod(nameof(Scene.Load))!);
                code.Emit(OpCodes.Pop);
            }

            if (name == "OnDestroy")
            {
                code.Emit(OpCodes.Ldc_I4_1);
                code.Emit(OpCodes.Stsfld, destroyed);
            }

            if (name == throwsOnce)
                EmitThrowOnce(code, $"{tag}: {name} failed");
            if (name == throws)
            {
                EmitThrow(code, $"{tag}: {name} failed");
            }
            else if (name == failsLater)
            {
                EmitRun(code, failingSteps!);
            }
            else if (name == answersLater && answer is not null)
            {
                EmitRun(code, DefineSteps(module, $"HotFix.{answer}Later", steps =>
                {
                    EmitAnswer(steps, answer);
                    steps.Emit(OpCodes.Ldc_I4_0);
                    steps.Emit(OpCodes.Ret);
                }));
            }
            else if (answer is not null)
            {
                EmitAnswer(code, answer);
            }

            if (name == thenThrows)
                EmitThrow(code, $"{tag}: {name} failed");

            code.Emit(OpCodes.Ret);
        }

        // A message's id is the length of its name.
        var id = type.DefineMethod(
            "GetMsgIdByName", MethodAttributes.Public | MethodAttributes.Static, typeof(uint), [typeof(string)]).GetILGenerator();
        id.Emit(OpCodes.Ldarg_0);
        id.Emit(OpCodes.Callvirt, typeof(string).GetProperty(nameof(string.Length))!.GetMethod!);
        id.Emit(OpCodes.Ret);

        type.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    /// <summary>Adds or replaces the module, with metadata images that the loader will reject, in the install-time group "base".</summary>
    public static TestContent Module(this TestContent content, byte[] image)
    {
        foreach (var address in Main.MetadataAddresses)
            content.File(address, "not an image");
        return content.File(Main.ModuleAddress, image).Group("base").Bundle(Bundle, ["Data/HotFixDll"], "base");
    }

    /// <summary>Steps that wait one frame, and then do what <paramref name="last"/> emits, which ends them.</summary>
    private static ConstructorBuilder DefineSteps(ModuleBuilder module, string name, Action<ILGenerator> last)
    {
        FieldBuilder? waited = null;
        return DefineRoutine(
            module, name, code =>
            {
                var later = code.DefineLabel();
                code.Emit(OpCodes.Ldarg_0);
                code.Emit(OpCodes.Ldfld, waited!);
                code.Emit(OpCodes.Brtrue, later);
                code.Emit(OpCodes.Ldarg_0);
                code.Emit(OpCodes.Ldc_I4_1);
                code.Emit(OpCodes.Stfld, waited!);
                code.Emit(OpCodes.Ldc_I4_1);
                code.Emit(OpCodes.Ret);
                code.MarkLabel(later);
                last(code);
            },
            type => waited = type.DefineField("waited", typeof(bool), FieldAttributes.Private));
    }

    /// <summary>An iterator whose MoveNext is what <paramref name="moveNext"/> emits.</summary>
    private static ConstructorBuilder DefineRoutine(
        ModuleBuilder module, string name, Action<ILGenerator> moveNext, Action<TypeBuilder>? fields = null)
    {
        const MethodAttributes Implements = MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.Final
            | MethodAttributes.HideBySig | MethodAttributes.NewSlot;
        var type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(object), [typeof(IEnumerator)]);
        fields?.Invoke(type);
        var constructor = type.DefineDefaultConstructor(MethodAttributes.Public);

        var step = type.DefineMethod(nameof(IEnumerator.MoveNext), Implements, typeof(bool), Type.EmptyTypes);
        var code = step.GetILGenerator();
        moveNext(code);
        type.DefineMethodOverride(step, typeof(IEnumerator).GetMethod(nameof(IEnumerator.MoveNext))!);

        var current = type.DefineMethod("get_Current", Implements | MethodAttributes.SpecialName, typeof(object), Type.EmptyTypes);
        code = current.GetILGenerator();
        code.Emit(OpCodes.Ldnull);
        code.Emit(OpCodes.Ret);
        type.DefineMethodOverride(current, typeof(IEnumerator).GetProperty(nameof(IEnumerator.Current))!.GetMethod!);

        var reset = type.DefineMethod(nameof(IEnumerator.Reset), Implements, typeof(void), Type.EmptyTypes);
        reset.GetILGenerator().Emit(OpCodes.Ret);
        type.DefineMethodOverride(reset, typeof(IEnumerator).GetMethod(nameof(IEnumerator.Reset))!);

        type.CreateType();
        return constructor;
    }

    /// <summary>Writes <paramref name="line"/> and its count of frames, once a frame, until <paramref name="destroyed"/> is set.</summary>
    private static ConstructorBuilder DefineKeeper(ModuleBuilder module, FieldInfo destroyed, FieldInfo frames, string line)
    {
        return DefineRoutine(module, "HotFix.Keeper", code =>
        {
            var going = code.DefineLabel();
            code.Emit(OpCodes.Ldsfld, destroyed);
            code.Emit(OpCodes.Brfalse, going);
            code.Emit(OpCodes.Ldc_I4_0);
            code.Emit(OpCodes.Ret);
            code.MarkLabel(going);
            code.Emit(OpCodes.Ldsfld, frames);
            code.Emit(OpCodes.Ldc_I4_1);
            code.Emit(OpCodes.Add);
            code.Emit(OpCodes.Stsfld, frames);
            code.Emit(OpCodes.Ldstr, line);
            code.Emit(OpCodes.Ldsflda, frames);
            code.Emit(OpCodes.Call, typeof(int).GetMethod(nameof(int.ToString), Type.EmptyTypes)!);
            code.Emit(OpCodes.Call, typeof(string).GetMethod(nameof(string.Concat), [typeof(string), typeof(string)])!);
            code.Emit(OpCodes.Call, typeof(GameConsole).GetMethod(nameof(GameConsole.Info))!);
            code.Emit(OpCodes.Ldc_I4_1);
            code.Emit(OpCodes.Ret);
        });
    }

    // The mark is kept where every copy of this image sees it, and no other image does.
    private static void EmitThrowOnce(ILGenerator code, string message)
    {
        var done = code.DefineLabel();
        var mark = $"{message} {Guid.NewGuid()}";
        code.Emit(OpCodes.Call, typeof(AppDomain).GetProperty(nameof(AppDomain.CurrentDomain))!.GetMethod!);
        code.Emit(OpCodes.Ldstr, mark);
        code.Emit(OpCodes.Callvirt, typeof(AppDomain).GetMethod(nameof(AppDomain.GetData))!);
        code.Emit(OpCodes.Brtrue, done);
        code.Emit(OpCodes.Call, typeof(AppDomain).GetProperty(nameof(AppDomain.CurrentDomain))!.GetMethod!);
        code.Emit(OpCodes.Ldstr, mark);
        code.Emit(OpCodes.Ldstr, mark);
        code.Emit(OpCodes.Callvirt, typeof(AppDomain).GetMethod(nameof(AppDomain.SetData), [typeof(string), typeof(object)])!);
        EmitThrow(code, message);
        code.MarkLabel(done);
    }

    private static void EmitRun(ILGenerator code, ConstructorBuilder steps)
    {
        code.Emit(OpCodes.Call, typeof(MonoSingleton<Main>).GetProperty(nameof(Main.Instance))!.GetMethod!);
        code.Emit(OpCodes.Newobj, steps);
        code.Emit(OpCodes.Callvirt, typeof(Component).GetMethod(nameof(Component.Run))!);
        code.Emit(OpCodes.Pop);
    }

    private static void EmitAnswer(ILGenerator code, string answer)
    {
        code.Emit(OpCodes.Call, typeof(MonoSingleton<Main>).GetProperty(nameof(Main.Instance))!.GetMethod!);
        code.Emit(OpCodes.Callvirt, typeof(Main).GetMethod(answer)!);
    }

    private static void EmitThrow(ILGenerator code, string message)
    {
        code.Emit(OpCodes.Ldstr, message);
        code.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        code.Emit(OpCodes.Throw);
    }

    private static void EmitShowRaw(ILGenerator code, string path)
    {
        code.Emit(OpCodes.Ldstr, path);
        code.Emit(OpCodes.Call, typeof(RawAsset).GetMethod(nameof(RawAsset.Load))!);
        code.Emit(OpCodes.Callvirt, typeof(RawAssetRequest).GetProperty(nameof(RawAssetRequest.text))!.GetMethod!);
        code.Emit(OpCodes.Call, typeof(GameConsole).GetMethod(nameof(GameConsole.Info))!);
    }

    private static void EmitShow(ILGenerator code, string path)
    {
        code.Emit(OpCodes.Ldstr, path);
        code.Emit(OpCodes.Ldtoken, typeof(TextFile));
        code.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
        code.Emit(OpCodes.Call, typeof(Asset).GetMethod(nameof(Asset.Load))!);
        code.Emit(OpCodes.Callvirt, typeof(AssetRequest).GetProperty(nameof(AssetRequest.asset))!.GetMethod!);
        code.Emit(OpCodes.Castclass, typeof(TextFile));
        code.Emit(OpCodes.Callvirt, typeof(TextFile).GetProperty(nameof(TextFile.Text))!.GetMethod!);
        code.Emit(OpCodes.Call, typeof(GameConsole).GetMethod(nameof(GameConsole.Info))!);
    }
}

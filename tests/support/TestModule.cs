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
    public static byte[] Build(
        string tag, string typeName = "HotFix.Program", string? without = null, string[]? shows = null, string? throws = null,
        string? failsLater = null, string? answersLater = null, string? thenThrows = null, string[]? showsRaw = null)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("HotFix"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("HotFix");
        var type = module.DefineType(typeName, TypeAttributes.Public);
        var failingSteps = failsLater is null
            ? null
            : DefineSteps(module, "HotFix.FailingSteps", steps => EmitThrow(steps, $"{tag}: routine failed"));
        (string Name, string? Answer)[] entries =
        [
            ("StartHotFix", null), ("InitConfig", nameof(Main.JumpToInitApp)), ("InitApp", nameof(Main.JumpToStartApp)),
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
        const MethodAttributes Implements = MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.Final
            | MethodAttributes.HideBySig | MethodAttributes.NewSlot;
        var type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(object), [typeof(IEnumerator)]);
        var waited = type.DefineField("waited", typeof(bool), FieldAttributes.Private);
        var constructor = type.DefineDefaultConstructor(MethodAttributes.Public);

        var moveNext = type.DefineMethod(nameof(IEnumerator.MoveNext), Implements, typeof(bool), Type.EmptyTypes);
        var code = moveNext.GetILGenerator();
        var later = code.DefineLabel();
        code.Emit(OpCodes.Ldarg_0);
        code.Emit(OpCodes.Ldfld, waited);
        code.Emit(OpCodes.Brtrue, later);
        code.Emit(OpCodes.Ldarg_0);
        code.Emit(OpCodes.Ldc_I4_1);
        code.Emit(OpCodes.Stfld, waited);
        code.Emit(OpCodes.Ldc_I4_1);
        code.Emit(OpCodes.Ret);
        code.MarkLabel(later);
        last(code);
        type.DefineMethodOverride(moveNext, typeof(IEnumerator).GetMethod(nameof(IEnumerator.MoveNext))!);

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

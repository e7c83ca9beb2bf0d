using System.Reflection;
using System.Reflection.Emit;
using GameMain;
using Platform.Engine;
using Platform.Framework;
using ProcedureBase = GameMain.ProcedureBase;

namespace ServersTests.HotUpdate;

/// <summary>Runs launcher procedures under the framework's procedure module, starting from an idle entrance.</summary>
internal static class ProcedureHarness
{
    /// <summary>The entrance of a test chain: does nothing until the test changes state.</summary>
    public sealed class Idle : ProcedureBase
    {
        public override bool UseNativeDialog => false;
    }

    /// <summary>Registers the procedures (with the idle entrance), enters the entrance, then changes to <typeparamref name="T"/>.</summary>
    public static T StartAt<T>(params Type[] others) where T : ProcedureBase
    {
        var types = new List<Type> { typeof(Idle), typeof(T) };
        types.AddRange(others.Where(t => !types.Contains(t)));
        ProcedureModule.Initialize(typeof(Idle), types);
        EngineLoop.Step(1f / 60f);
        OnMainThread(ProcedureModule.ChangeState<T>);
        return ProcedureModule.GetProcedure<T>();
    }

    /// <summary>Runs test code that enters procedures or presses buttons as the frame loop would: with the main thread's context, so their awaits resume in frames.</summary>
    public static void OnMainThread(Action action)
    {
        using (Platform.Tasks.MainThreadTasks.UseContext())
        {
            action();
        }
    }

    /// <summary>The image of an empty assembly of the name, as a hot-update assembly the game does not need.</summary>
    public static byte[] EmptyAssembly(string name)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        builder.DefineDynamicModule(name).DefineType(name.Replace('.', '_') + "Marker", TypeAttributes.Public).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>A static property of the game's entry type in the loaded main assembly.</summary>
    public static object? GameAppValue(Assembly main, string property) =>
        main.GetType("GameApp")!.GetProperty(property)!.GetValue(null);
}

/// <summary>Sets the current culture until disposed, for texts that follow the culture's number format.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly System.Globalization.CultureInfo _previous = System.Globalization.CultureInfo.CurrentCulture;

    public CultureScope(System.Globalization.CultureInfo culture) => System.Globalization.CultureInfo.CurrentCulture = culture;

    public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _previous;
}

using System.Reflection;
using System.Reflection.Emit;
using Desktop;
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;

namespace DesktopTests;

[Collection("Engine")]
public sealed class LaunchSceneTests : IDisposable
{
    public LaunchSceneTests() => EngineLoop.ResetForTests();

    public void Dispose() => EngineLoop.ResetForTests();

    private static void Resize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        // The manager sees the change in the next frame and applies it 0.1 seconds later.
        EngineLoop.Run(0.25f);
    }

    [Fact]
    public void The_scaler_manager_manages_the_ui_roots_scaler_and_the_windows_keep_the_design_size_in_view_at_every_shape()
    {
        Screen.Width = 720;
        Screen.Height = 1280;
        var root = new UiRoot { ScreenSource = EngineScreen.Instance };
        UiModule.Attach(root);
        LaunchScene.Load();
        // As in the program: the host's overlay canvas, with a scaler of its own, comes after the scene.
        var overlay = new Canvas("HostLayer") { SortingOrder = 30000 };
        overlay.AddScaler().MatchWidthOrHeight = 0.5f;
        root.AddCanvas(overlay);
        var manager = SceneObject.Find(LaunchScene.ScalerObjectName)!.GetComponent<CanvasScalerManager>()!;
        var windows = UiModule.RootCanvas!;

        foreach (var (width, height, match) in new[] { (720, 1280, 0f), (1280, 720, 1f), (1080, 2400, 0f), (900, 500, 1f), (720, 1280, 0f) })
        {
            Resize(width, height);

            Assert.Same(windows.Scaler, manager.GetCurrentCanvasScaler());
            Assert.Equal(match, windows.Scaler!.MatchWidthOrHeight);
            // The windows are laid out for 720 x 1280 from the top: all of that stays on the screen.
            Assert.True(windows.Rect.Width >= 720 - 0.5f && windows.Rect.Height >= 1280 - 0.5f, $"{width}x{height}: {windows.Rect}");
        }

        Assert.Equal(0.5f, overlay.Scaler!.MatchWidthOrHeight);
    }

    [Fact]
    public void The_camera_fits_the_screen_and_refits_after_a_resize()
    {
        Screen.Width = 720;
        Screen.Height = 1440;
        LaunchScene.Load();
        var camera = SceneObject.Find(LaunchScene.CameraObjectName)!;
        var controller = camera.GetComponent<CameraController>()!;
        EngineLoop.Step(1f / 60f);
        Assert.Equal(7.2f, camera.GetComponent<OrthographicCamera>()!.OrthographicSize, 3);

        Resize(1080, 2400);

        Assert.True(controller.isLongScreen);
        Assert.Equal(8.0f, camera.GetComponent<OrthographicCamera>()!.OrthographicSize, 3);
    }

    [Fact]
    public void The_launch_scene_wakes_the_list_of_kept_engine_types_which_names_22_of_them_and_does_nothing_else()
    {
        LaunchScene.Load();

        var keeper = SceneObject.Find(LaunchScene.KeptTypesObjectName)!.GetComponent<DisStripCode>()!;
        EngineLoop.Step(1f / 60f);
        Assert.False(keeper.IsDestroyed);

        var named = TypesNamedOnWake();
        Assert.Equal(22, named.Count);
        Assert.Equal(22, named.Distinct().Count());
        Assert.All(named, type => Assert.Equal(typeof(Collider).Assembly, type.Assembly));
        Assert.Equal(
            new[]
            {
                typeof(Collider), typeof(Collision), typeof(Rigidbody), typeof(Ray),
                typeof(Collider2D), typeof(CircleCollider2D), typeof(BoxCollider2D), typeof(CapsuleCollider2D),
                typeof(Collision2D), typeof(Rigidbody2D), typeof(Ray2D),
                typeof(Mesh), typeof(MeshRenderer),
                typeof(AnimationClip), typeof(AnimationCurve), typeof(AnimationEvent), typeof(AnimationState),
                typeof(Animator), typeof(Animation),
                typeof(SpriteMask), typeof(ParticleSystem), typeof(ParticleSystemRenderer),
            },
            named);
    }

    /// <summary>
    /// The type arguments of the marker calls in the wake-up's compiled body, which must hold nothing but those
    /// calls: the marker is empty, so the body is the only place where the names can be seen.
    /// </summary>
    private static List<Type> TypesNamedOnWake()
    {
        var wake = typeof(DisStripCode).GetMethod("OnWake", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var body = wake.GetMethodBody()!.GetILAsByteArray()!;
        var named = new List<Type>();
        var at = 0;
        while (body[at] != OpCodes.Ret.Value)
        {
            if (body[at] == OpCodes.Nop.Value)
            {
                at++;
                continue;
            }

            Assert.Equal(OpCodes.Call.Value, body[at]);
            var called = (MethodInfo)wake.Module.ResolveMethod(BitConverter.ToInt32(body, at + 1))!;
            Assert.Equal("RegisterType", called.Name);
            Assert.Equal(typeof(DisStripCode), called.DeclaringType);
            named.Add(called.GetGenericArguments().Single());
            at += 5;
        }

        Assert.Equal(body.Length - 1, at);
        var marker = typeof(DisStripCode).GetMethod("RegisterType", BindingFlags.Static | BindingFlags.NonPublic)!;
        Assert.Equal(new[] { OpCodes.Ret.Value }, marker.GetMethodBody()!.GetILAsByteArray()!.Select(b => (short)b));
        return named;
    }
}

/*
 * Pins down how CameraController fits a target area of 7.2 by 14.4 world units into screens of
 * different shapes. AddCamera builds the pair, and the first fit happens while the controller is
 * being added, so tests set Screen beforehand. Later tests change the screen or the camera's
 * aspect and step the engine to see when a refit happens. Screen is static, which is why the class
 * runs in the shared engine collection.
 */
using GameMain;
using Platform.Engine;
using Platform.Ui;
using Shell;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class CameraControllerTests : LauncherTestBase
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The camera is added before the controller, which picks it up from the same object as its
    /// Viewport.
    /// </summary>
    private static (OrthographicCamera Camera, CameraController Controller) AddCamera()
    {
        var cameraObject = new SceneObject("Main Camera");
        var camera = (OrthographicCamera)cameraObject.AddComponent(new OrthographicCamera());
        return (camera, cameraObject.AddComponent<CameraController>());
    }

    /// <summary>
    /// The orthographic size is half the visible height, so 7.2 shows 14.4 units. The scale is the
    /// aspect divided by the target's 0.5: 1080 / 2400 = 0.45 gives 0.9, and 7.2 / 0.9 = 8.0 widens
    /// the view until 7.2 units fit across. A scale of 1 or more, as with 1536 / 2048 = 0.75 and
    /// 1.5, keeps 7.2 and is no long screen.
    /// </summary>
    [Theory]
    [InlineData(720, 1440, 1f, 7.2f, false)]
    [InlineData(1080, 2400, 0.9f, 8.0f, true)]
    [InlineData(1536, 2048, 1.5f, 7.2f, false)]
    [InlineData(720, 1280, 1.125f, 7.2f, false)]
    [InlineData(1125, 2436, 0.9236f, 7.7952f, true)]
    public void The_whole_target_area_stays_visible_on_every_aspect(int width, int height, float scaleHeight, float size, bool longScreen)
    {
        Screen.Width = width;
        Screen.Height = height;

        var (camera, controller) = AddCamera();

        Assert.Same(camera, controller.Viewport);
        Assert.Equal(scaleHeight, controller.scaleHeight, 3);
        Assert.Equal(size, controller.currentOrthographicSize, 3);
        Assert.Equal(size, camera.OrthographicSize, 3);
        Assert.Equal(longScreen, controller.isLongScreen);
        Assert.Equal((float)width / height, controller.ScreenRatio);
        // The target width always fits; the target height fits too.
        Assert.True(camera.ViewWidth >= 7.2f - 0.001f);
        Assert.True(camera.ViewHeight >= 14.4f - 0.001f);
    }

    [Theory]
    [InlineData(1080, 2400, 16.0f)]
    [InlineData(720, 1440, 14.4f)]
    [InlineData(1536, 2048, 14.4f)]
    public void A_scale_of_two_doubles_the_fitted_size(int width, int height, float size)
    {
        Screen.Width = width;
        Screen.Height = height;
        var (camera, controller) = AddCamera();

        controller.scale = 2;
        // Setting the scale is followed by an explicit refit, with no frame run. The factor
        // applies to the fitted size: 8.0 becomes 16.0 and 7.2 becomes 14.4.
        controller.AdjustCameraSize();

        Assert.Equal(size, camera.OrthographicSize, 3);
    }

    [Fact]
    public void Only_an_aspect_change_above_a_thousandth_refits()
    {
        Screen.Width = 1080;
        Screen.Height = 2400;
        var (camera, controller) = AddCamera();
        EngineLoop.Step(Frame);
        var fitted = controller.ScreenRatio;

        // 0.0005 is below the threshold of 0.001, so the stored ratio stays at 0.45. The next
        // change is thus measured from 0.45 as well, and its 0.002 is enough for a refit.
        camera.Aspect = fitted + 0.0005f;
        EngineLoop.Step(Frame);
        Assert.Equal(fitted, controller.ScreenRatio);

        camera.Aspect = fitted + 0.002f;
        EngineLoop.Step(Frame);
        Assert.Equal(fitted + 0.002f, controller.ScreenRatio);
    }

    [Fact]
    public void A_new_screen_shape_is_fitted_in_the_next_frame()
    {
        Screen.Width = 720;
        Screen.Height = 1440;
        var (camera, _) = AddCamera();

        Screen.Width = 1080;
        Screen.Height = 2400;
        EngineLoop.Step(Frame);

        Assert.Equal(8.0f, camera.OrthographicSize, 3);
    }

    /// <summary>Changes the screen in its update, as a window resize or a rotation handled by game code would.</summary>
    private sealed class ScreenChanger : Component
    {
        /// <summary>
        /// Null means there is nothing to do. The value is cleared once applied, so a change is
        /// made a single time.
        /// </summary>
        public (int Width, int Height)? Next;

        protected override void OnUpdate()
        {
            if (Next is { } size)
            {
                Screen.Width = size.Width;
                Screen.Height = size.Height;
                Next = null;
            }
        }
    }

    [Fact]
    public void A_screen_change_made_by_another_components_update_is_fitted_in_the_same_frame()
    {
        Screen.Width = 720;
        Screen.Height = 1440;
        var (camera, controller) = AddCamera();
        // Attached after the camera, so its update runs after the camera's in each frame.
        var changer = new SceneObject("Rotator").AddComponent<ScreenChanger>();
        EngineLoop.Step(Frame);
        Assert.Equal(7.2f, camera.OrthographicSize, 3);

        // The changer runs after the camera's update, yet the new shape must be fitted before the
        // frame ends. A check made just in the controller's own update would come one frame late.
        changer.Next = (1080, 2400);
        EngineLoop.Step(Frame);

        Assert.Equal(8.0f, camera.OrthographicSize, 3);
        Assert.Equal((1080f, 2400f, 0.45f), (controller.width, controller.height, controller.ScreenRatio));
    }

    /// <summary>
    /// Neither the frames nor a direct call may throw when there is no camera, and the zeros show
    /// that no fit was calculated.
    /// </summary>
    [Fact]
    public void Without_a_camera_on_its_object_it_does_nothing()
    {
        var controller = new SceneObject("Empty").AddComponent<CameraController>();

        EngineLoop.Run(0.2f, Frame);
        controller.DelayAdjustCameraSize();
        EngineLoop.Run(0.2f, Frame);

        Assert.Null(controller.Viewport);
        Assert.Equal(0f, controller.currentOrthographicSize);
        Assert.Equal(0f, controller.width);
    }
}

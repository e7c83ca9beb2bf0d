using Platform.Engine;
using Platform.Framework;
using Platform.Ui;

namespace PlatformTests.Framework;

[Collection("Engine")]
public sealed class WindowTests
{
    public WindowTests() => EngineLoop.ResetForTests();

    [Window(WindowLayer.Loading, true, "AssetLoad/Loading", true)]
    private sealed class Loading : Window
    {
        public int Creates { get; private set; }

        public int Closes { get; private set; }

        public int Updates { get; private set; }

        public int Refreshes { get; private set; }

        public List<string?> Texts { get; } = new();

        public string? Status { get; private set; }

        /// <summary>
        /// Registers through the window rather than on `EventBus` directly, which ties the listener
        /// to the window so that closing can remove it.
        /// </summary>
        protected override void OnRegisterEvent() => AddEventListener(EventIds.Get("RefreshVersion"), () => Refreshes++);

        protected override void OnCreate() => Creates++;

        protected override void OnShow()
        {
            Texts.Add(UserData.Length > 0 ? UserData[0]?.ToString() : "<none>");
            // A null item keeps the earlier status, so data, then null, still leaves the first
            // text in `Status`.
            if (UserData.Length > 0 && UserData[0] is not null)
            {
                Status = UserData[0]!.ToString();
            }
        }

        protected override void OnUpdate() => Updates++;

        protected override void OnClose() => Closes++;
    }

    [Window(WindowLayer.System)]
    private sealed class Box : Window
    {
    }

    [Fact]
    public void ShowingAgainWithNewDataRerunsTheShowOperationOnTheOneInstance()
    {
        var first = WindowModule.ShowWindow<Loading>();
        var second = WindowModule.ShowWindow<Loading>(new object?[] { "检查更新" });
        var third = WindowModule.ShowWindow<Loading>(new object?[] { null });

        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Equal(1, first.Creates);
        // Three shows give three entries here but one create: the show operation reruns, while
        // creation happens once per instance.
        Assert.Equal(new[] { "<none>", "检查更新", null }, first.Texts);
        Assert.Equal("检查更新", first.Status);
        Assert.Equal((WindowLayer.Loading, true, "AssetLoad/Loading"), (first.Layer, first.FullScreen, first.Location));
    }

    [Fact]
    public void ClosingRunsTheCloseOperationAndTakesTheWindowsListenersAway()
    {
        var window = WindowModule.ShowWindow<Loading>();
        EventBus.Send("RefreshVersion");
        Assert.Equal(1, window.Refreshes);

        WindowModule.CloseWindow<Loading>();
        // Closing a window that is no longer open does nothing; `Closes` stays at 1.
        WindowModule.CloseWindow<Loading>();
        EventBus.Send("RefreshVersion");

        Assert.Equal(1, window.Closes);
        Assert.Equal(1, window.Refreshes);
        Assert.False(window.IsOpen);
        Assert.False(WindowModule.HasWindow<Loading>());
        Assert.Equal(0, EventBus.ListenerCount(EventIds.Get("RefreshVersion")));

        var fresh = WindowModule.ShowWindow<Loading>();
        // A closed window is not reused: the next show builds another instance with its own
        // counters.
        Assert.NotSame(window, fresh);
        Assert.Equal(1, fresh.Creates);
    }

    [Fact]
    public void VisibleWindowsAreUpdatedEachFrameAndListedByLayer()
    {
        var box = WindowModule.ShowWindow<Box>();
        var loading = WindowModule.ShowWindow<Loading>();

        EngineLoop.Step(0.1f);
        loading.Visible = false;
        EngineLoop.Step(0.1f);

        Assert.Equal(1, loading.Updates);
        Assert.Equal(new Window[] { loading, box }, WindowModule.Windows);

        WindowModule.CloseAll();
        Assert.Empty(WindowModule.Windows);
    }

    [Window(WindowLayer.PopUp)]
    private sealed class Panel : Window
    {
        public string? BuiltOn { get; private set; }

        protected override void BuildAsset()
        {
            // Canvas and root object must already exist when the asset is built, or both of these
            // lines would fail on null.
            Canvas!.Add(new Label("m_textTitle", "标题"));
            BuiltOn = RootObject!.Name;
        }

        /// <summary>
        /// Finding the label here proves that `BuildAsset` runs before `OnCreate`.
        /// </summary>
        protected override void OnCreate() => Assert.NotNull(Canvas!.Find<Label>("m_textTitle"));
    }

    [Fact]
    public void EachWindowDrawsOnItsOwnCanvasUnderTheUiModulesRootSortedByLayerThenShow()
    {
        var panel = WindowModule.ShowWindow<Panel>();
        var box = WindowModule.ShowWindow<Box>();
        var loading = WindowModule.ShowWindow<Loading>();

        var rootCanvas = Assert.IsType<Canvas>(UiModule.RootCanvas);
        Assert.Same(rootCanvas, Assert.Single(UiModule.Root.Canvases));
        // The children stand in show order, not layer order. What is drawn on top follows from
        // `SortingOrder`, compared below: Panel, then Loading, then Box.
        Assert.Equal(new[] { "Panel", "Box", "Loading" }, rootCanvas.Children.Select(c => c.Name));
        Assert.Equal("Panel", panel.BuiltOn);
        Assert.Equal("标题", UiModule.Root.FindWidget<Label>("m_textTitle")!.Text);
        Assert.True(loading.Canvas!.SortingOrder < box.Canvas!.SortingOrder);
        Assert.True(panel.Canvas!.SortingOrder < loading.Canvas.SortingOrder);

        panel.Visible = false;
        // Hiding a window takes its widgets out of the draw order without destroying them.
        Assert.DoesNotContain(UiModule.Root.GetDrawOrder(), w => w.Name == "m_textTitle");

        // Taken before the close, because the window drops its canvas reference when it closes.
        var panelCanvas = panel.Canvas;
        var panelObject = panel.RootObject!;
        WindowModule.CloseWindow<Panel>();
        Assert.True(panelCanvas.IsDestroyed);
        Assert.True(panelObject.IsDestroyed);
        Assert.Null(panel.Canvas);
        Assert.Null(UiModule.Root.FindWidget("m_textTitle"));
    }

    [Fact]
    public void ALaterShowOfTheSameLayerDrawsAboveTheEarlierOne()
    {
        var first = WindowModule.ShowWindow<Loading>();
        var second = WindowModule.ShowWindow<OtherLoading>();
        Assert.True(first.Canvas!.SortingOrder < second.Canvas!.SortingOrder);

        // Showing an open window again raises it above the others of its layer, so the comparison
        // turns round.
        WindowModule.ShowWindow<Loading>();
        Assert.True(first.Canvas.SortingOrder > second.Canvas.SortingOrder);
    }

    [Window(WindowLayer.Loading)]
    private sealed class OtherLoading : Window
    {
    }

    [Fact]
    public void The_open_windows_follow_every_show_and_close_and_a_list_handed_out_stays_as_it_was()
    {
        WindowModule.ShowWindow<Box>();
        WindowModule.ShowWindow<Loading>();
        WindowModule.ShowWindow<OtherLoading>();
        // Kept across the following show and close to prove that the list is a snapshot, so a
        // caller can walk it while windows change.
        var earlier = WindowModule.Windows;
        Assert.Equal(new[] { typeof(Loading), typeof(OtherLoading), typeof(Box) }, earlier.Select(w => w.GetType()));

        // Showing again moves a window to the top of its layer; a close takes it out.
        WindowModule.ShowWindow<Loading>();
        Assert.Equal(new[] { typeof(OtherLoading), typeof(Loading), typeof(Box) }, WindowModule.Windows.Select(w => w.GetType()));
        WindowModule.CloseWindow<OtherLoading>();
        Assert.Equal(new[] { typeof(Loading), typeof(Box) }, WindowModule.Windows.Select(w => w.GetType()));
        EngineLoop.Step(1f / 60f);
        // One frame has run, so exactly one update is expected, even though this window was shown
        // twice.
        Assert.Equal(1, WindowModule.GetWindow<Loading>()!.Updates);

        Assert.Equal(new[] { typeof(Loading), typeof(OtherLoading), typeof(Box) }, earlier.Select(w => w.GetType()));
    }
}

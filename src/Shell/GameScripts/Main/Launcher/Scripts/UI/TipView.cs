using System.Numerics;
using Platform.Framework;
using Platform.Ui;

namespace GameMain;

/// <summary>A toast: shows its text for <see cref="time"/> seconds of game time from its latest show, then closes.</summary>
[Window(WindowLayer.System, true, "AssetLoad/TipView", false)]
public sealed class TipView : Window
{
    /// <summary>Seconds the toast stays up.</summary>
    public const float time = 2.0f;

    public Label? m_TxtM_Tip;

    /// <summary>The framework timer that will close the toast.</summary>
    public int timerId;

    protected override void BuildAsset()
    {
        var panel = Canvas!.Add(new Image("Bg") { Color = new UiColor(20, 20, 20, 210), RaycastTarget = false });
        panel.Place(new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(560, 96));
        panel.Add(new Label("m_TxtM_Tip") { FontSize = 28, Alignment = TextAlignment.MiddleCenter }).Stretch(20, 8, 20, 8);
    }

    protected override void OnCreate() => m_TxtM_Tip = Canvas!.SelfAndDescendants().OfType<Label>().FirstOrDefault();

    protected override void OnShow()
    {
        base.OnShow();
        if (m_TxtM_Tip is not null)
        {
            m_TxtM_Tip.Text = UserData.Length > 0 && UserData[0] is string text ? text : string.Empty;
            if (Localization.IsRightToLeft)
            {
                m_TxtM_Tip.RightToLeft = true;
            }
        }

        TimerModule.RemoveTimer(timerId);
        timerId = TimerModule.AddTimer(Close, time);
    }

    /// <summary>A toast closed early takes its timer with it, so the timer cannot close a later toast.</summary>
    protected override void OnClose() => TimerModule.RemoveTimer(timerId);
}

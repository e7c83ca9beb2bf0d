namespace GameMain;

/// <summary>How many buttons a message box offers; only <see cref="None"/> changes anything: it hides OK.</summary>
public enum MessageShowType
{
    None = 0,
    OneButton = 1,
    TwoButton = 2,
    ThreeButton = 3,
}

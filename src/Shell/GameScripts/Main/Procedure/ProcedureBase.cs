namespace GameMain;

/// <summary>
/// The base of every launcher procedure. The framework creates one instance per type for the life of the
/// process and calls its operations on the main thread; a procedure hands over by asking its owner to
/// change to another procedure type (its own type enters it afresh).
/// </summary>
public abstract class ProcedureBase : Platform.Framework.ProcedureBase
{
    /// <summary>Whether the procedure would rather use the platform's own dialogs; nothing reads it yet.</summary>
    public abstract bool UseNativeDialog { get; }
}

using System.Reflection;
using Newtonsoft.Json;
using Platform.Engine;
using Platform.Json;

namespace GameMain;

/// <summary>The one record of the launcher's texts, with an optional override from a JSON text asset.</summary>
public sealed class LoadText : TextMode
{
    /// <summary>Labels an override never replaces: the preload end, the extension-content texts and the version texts.</summary>
    private static readonly HashSet<string> KeptLabels = new(StringComparer.Ordinal)
    {
        nameof(Label_Load_Load_Complete),
        nameof(Label_Dlc_ConfigVerificateStage),
        nameof(Label_Dlc_ConfigLoadingStage),
        nameof(Label_Dlc_AssetsLoading),
        nameof(Label_Dlc_LoadingFinish),
        nameof(Label_Dlc_Load_Force_WIFI),
        nameof(Label_Dlc_Load_Force_NO_WIFI),
        nameof(Label_Had_Update),
        nameof(Label_RequestVersionIng),
        nameof(Label_RequestVersionInfo),
    };

    private static readonly FieldInfo[] CopiedLabels = typeof(TextMode)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(string) && !KeptLabels.Contains(f.Name))
        .ToArray();

    private static LoadText? _instance;

    private LoadText()
    {
    }

    /// <summary>The one text record, made with the built-in texts on first use.</summary>
    public static LoadText Instance => _instance ??= new LoadText();

    /// <summary>
    /// Replaces labels with those of a JSON text asset (fields matched by name; a label the text leaves out or
    /// sets to null keeps its built-in text). A missing asset or a text that is not JSON changes nothing.
    /// </summary>
    public void InitConfigData(TextAsset? asset)
    {
        if (asset is null)
        {
            return;
        }

        TextMode? parsed;
        try
        {
            parsed = EngineJson.FromJson<TextMode>(asset.Text);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"LoadText: {asset.Name} is not a text table: {e.Message}");
            return;
        }

        if (parsed is null)
        {
            return;
        }

        // A label the text sets to null is taken as left out: it gets its built-in text, never a null.
        var builtIn = new TextMode();
        foreach (var label in CopiedLabels)
        {
            label.SetValue(this, label.GetValue(parsed) ?? label.GetValue(builtIn));
        }
    }

    internal static void ResetForTests() => _instance = null;
}

using System.Globalization;

namespace Platform.Framework;

/// <summary>The framework's text of a byte count.</summary>
public static class ByteSizes
{
    private const long KB = 1024;
    private const long MB = 1024 * KB;
    private const long GB = 1024 * MB;

    /// <summary>"N Bytes" below 1 KB, then KB, MB and GB with two decimals ("512.00 KB").</summary>
    public static string TextOf(long byteLength) => byteLength switch
    {
        < KB => byteLength.ToString(CultureInfo.CurrentCulture) + " Bytes",
        < MB => string.Format(CultureInfo.CurrentCulture, "{0:F2} KB", byteLength / (double)KB),
        < GB => string.Format(CultureInfo.CurrentCulture, "{0:F2} MB", byteLength / (double)MB),
        _ => string.Format(CultureInfo.CurrentCulture, "{0:F2} GB", byteLength / (double)GB),
    };
}

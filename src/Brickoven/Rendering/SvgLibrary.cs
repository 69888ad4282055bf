using Svg;
using Svg.Model;
using Svg.Skia;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// The SVG library set to draw a file from what is in it and nothing else: no document types, no outside
/// images, elements or entities, no scripts. <see cref="SvgInputCheck"/> already takes such references out;
/// these settings keep the library from following any it might still find.
/// </summary>
internal static class SvgLibrary
{
    private static readonly object Gate = new();
    private static bool _set;

    public static SvgParameters Parameters { get; } = new(null, null, null, new SvgDocumentLoadOptions
    {
        ProcessingMode = SvgProcessingMode.SecureStatic,
        ExternalResources = SvgExternalResourcePolicy.SameDocumentAndDataOnly,
    });

    /// <summary>The library's own switches are process-wide; they are set once, before its first use.</summary>
    public static void KeepToTheFile()
    {
        lock (Gate)
        {
            if (_set)
                return;
            SvgDocument.DisableDtdProcessing = true;
            SvgDocument.ResolveExternalXmlEntites = ExternalType.None;
            SvgDocument.ResolveExternalImages = ExternalType.None;
            SvgDocument.ResolveExternalElements = ExternalType.None;
            _set = true;
        }
    }

    public static SKSvg Create()
    {
        KeepToTheFile();
        var svg = new SKSvg();
        svg.Settings.EnableJavaScript = false;
        svg.Settings.EnableExternalJavaScript = false;
        return svg;
    }
}

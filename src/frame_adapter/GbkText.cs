using System.Runtime.CompilerServices;
using System.Text;

namespace Korvane.FrameAdapter;

/// <summary>Frame bodies as GBK (code page 936) text, the encoding resolved once.</summary>
internal static class GbkText
{
    public static readonly Encoding Gbk = Encoding.GetEncoding(936);

    // Code page 936 is not built into .NET: register the provider before anything of this module decodes.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// Decodes GBK. Six-bit protocol text is plain ASCII, which GBK maps one to one, so such bodies take the
    /// vectorised ASCII decoder.
    /// </summary>
    public static string GetString(ReadOnlySpan<byte> bytes) =>
        Ascii.IsValid(bytes) ? Encoding.ASCII.GetString(bytes) : Gbk.GetString(bytes);
}

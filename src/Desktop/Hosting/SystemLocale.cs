using System.Globalization;
using System.Runtime.InteropServices;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>
/// The number format of the locale the environment names (LC_ALL, else LC_NUMERIC, else LANG),
/// read from the C library's locale data: the build runs with invariant globalization, so it
/// starts on a machine without ICU. Where that locale is not installed, numbers keep ".".
/// </summary>
internal static partial class SystemLocale
{
    // glibc's values: the LC_NUMERIC category is 1, its mask 1 << 1, and RADIXCHAR its first item.
    private const int NumericMask = 1 << 1;
    private const int RadixChar = 1 << 16;

    public static NumberFormatInfo NumberFormat()
    {
        var separator = DecimalSeparator();
        if (separator == ".") return NumberFormatInfo.InvariantInfo;
        var format = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        format.NumberDecimalSeparator = separator;
        return NumberFormatInfo.ReadOnly(format);
    }

    /// <summary>The locale's decimal separator; "." when the locale or the C library cannot say.</summary>
    public static string DecimalSeparator()
    {
        if (!OperatingSystem.IsLinux()) return ".";
        try
        {
            // A locale object of its own: the process-wide C locale (which native libraries
            // parse numbers with) stays "C".
            var locale = NewLocale(NumericMask, "", IntPtr.Zero);
            if (locale == IntPtr.Zero) return ".";
            try
            {
                var radix = Marshal.PtrToStringUTF8(LangInfo(RadixChar, locale));
                return string.IsNullOrEmpty(radix) ? "." : radix;
            }
            finally
            {
                FreeLocale(locale);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ".";
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "newlocale", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr NewLocale(int categoryMask, string locale, IntPtr baseLocale);

    [LibraryImport("libc.so.6", EntryPoint = "nl_langinfo_l")]
    private static partial IntPtr LangInfo(int item, IntPtr locale);

    [LibraryImport("libc.so.6", EntryPoint = "freelocale")]
    private static partial void FreeLocale(IntPtr locale);
}

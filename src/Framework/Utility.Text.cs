using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Framework;

public static partial class Utility
{
    /// <summary>
    /// Text formatting with numbered placeholders ("{0}", "{1:F2}"), always with the invariant culture so logs and files
    /// read the same on every device. Parsed formats are cached, so the generic overloads format without boxing.
    /// </summary>
    public static class Text
    {
        // Bounded so formats built at run time cannot grow the cache without limit; past it, formats are parsed each call.
        private const int MaxCachedFormats = 1024;
        private static readonly ConcurrentDictionary<string, CompositeFormat> s_Formats = new(StringComparer.Ordinal);

        /// <summary>Formats one argument into <paramref name="format"/>.</summary>
        /// <exception cref="FrameworkException">The format is null or does not fit the arguments.</exception>
        public static string Format<T>(string format, T arg)
        {
            CompositeFormat composite = GetFormat(format);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, composite, arg);
            }
            catch (FormatException e)
            {
                throw FormatFailure(format, e);
            }
        }

        /// <summary>Formats two arguments into <paramref name="format"/>.</summary>
        /// <exception cref="FrameworkException">The format is null or does not fit the arguments.</exception>
        public static string Format<T1, T2>(string format, T1 arg1, T2 arg2)
        {
            CompositeFormat composite = GetFormat(format);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, composite, arg1, arg2);
            }
            catch (FormatException e)
            {
                throw FormatFailure(format, e);
            }
        }

        /// <summary>Formats three arguments into <paramref name="format"/>.</summary>
        /// <exception cref="FrameworkException">The format is null or does not fit the arguments.</exception>
        public static string Format<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3)
        {
            CompositeFormat composite = GetFormat(format);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, composite, arg1, arg2, arg3);
            }
            catch (FormatException e)
            {
                throw FormatFailure(format, e);
            }
        }

        /// <summary>Formats any number of arguments into <paramref name="format"/>.</summary>
        /// <exception cref="FrameworkException">The format is null or does not fit the arguments.</exception>
        public static string Format(string format, params object?[] args)
        {
            CompositeFormat composite = GetFormat(format);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, composite, args);
            }
            catch (FormatException e)
            {
                throw FormatFailure(format, e);
            }
        }

        private static CompositeFormat GetFormat(string format)
        {
            if (format is null)
            {
                throw new FrameworkException("Format is invalid: null.");
            }
            if (s_Formats.TryGetValue(format, out CompositeFormat? composite))
            {
                return composite;
            }
            try
            {
                composite = CompositeFormat.Parse(format);
            }
            catch (FormatException e)
            {
                throw FormatFailure(format, e);
            }
            if (s_Formats.Count < MaxCachedFormats)
            {
                s_Formats.TryAdd(format, composite);
            }
            return composite;
        }

        private static FrameworkException FormatFailure(string format, FormatException e)
        {
            return new FrameworkException($"Format '{format}' is invalid for its arguments: {e.Message}", e);
        }
    }
}

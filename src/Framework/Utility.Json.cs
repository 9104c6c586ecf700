namespace Framework;

public static partial class Utility
{
    /// <summary>
    /// The JSON hook: every framework and client conversion goes through the installed <see cref="IJsonHelper"/>.
    /// Without a helper each call raises <see cref="FrameworkException"/>; any failure of the helper is wrapped in it.
    /// </summary>
    public static class Json
    {
        private static IJsonHelper? s_JsonHelper;

        /// <summary>The installed helper, or null.</summary>
        public static IJsonHelper? JsonHelper => s_JsonHelper;

        /// <summary>Installs the helper (null to remove it).</summary>
        public static void SetJsonHelper(IJsonHelper? jsonHelper) => s_JsonHelper = jsonHelper;

        /// <summary>The JSON text of <paramref name="obj"/>.</summary>
        /// <exception cref="FrameworkException">No helper is installed, or the helper failed.</exception>
        public static string ToJson(object? obj)
        {
            IJsonHelper helper = GetHelper();
            try
            {
                return helper.ToJson(obj);
            }
            catch (Exception e) when (e is not FrameworkException)
            {
                throw new FrameworkException($"Can not convert to JSON with exception '{e.Message}'.", e);
            }
        }

        /// <summary>The object of type <typeparamref name="T"/> read from <paramref name="json"/>.</summary>
        /// <exception cref="FrameworkException">No helper is installed, the text is null, or the helper failed.</exception>
        public static T? ToObject<T>(string json)
        {
            IJsonHelper helper = GetHelper();
            if (json is null)
            {
                throw new FrameworkException($"JSON text to convert to '{typeof(T).FullName}' is invalid: null.");
            }
            try
            {
                return helper.ToObject<T>(json);
            }
            catch (Exception e) when (e is not FrameworkException)
            {
                throw new FrameworkException($"Can not convert to object '{typeof(T).FullName}' with exception '{e.Message}'.", e);
            }
        }

        /// <summary>The object of <paramref name="objectType"/> read from <paramref name="json"/>.</summary>
        /// <exception cref="FrameworkException">No helper is installed, the type or text is null, or the helper failed.</exception>
        public static object? ToObject(Type objectType, string json)
        {
            IJsonHelper helper = GetHelper();
            if (objectType is null)
            {
                throw new FrameworkException("Object type is invalid: null.");
            }
            if (json is null)
            {
                throw new FrameworkException($"JSON text to convert to '{objectType.FullName}' is invalid: null.");
            }
            try
            {
                return helper.ToObject(objectType, json);
            }
            catch (Exception e) when (e is not FrameworkException)
            {
                throw new FrameworkException($"Can not convert to object '{objectType.FullName}' with exception '{e.Message}'.", e);
            }
        }

        private static IJsonHelper GetHelper()
        {
            return s_JsonHelper ?? throw new FrameworkException("JSON helper is invalid: no JSON helper has been installed.");
        }
    }
}

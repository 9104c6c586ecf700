using Engine;

namespace Framework;

/// <summary>
/// Makes the helpers a scene names: a plain helper object (JSON, version, log and similar hooks) or a helper component
/// from a type name, or a custom helper component taken from the scene. A name that finds no type, or a type that is
/// not the helper kind asked for, raises <see cref="FrameworkException"/> naming it.
/// </summary>
public static class HelperFactory
{
    /// <summary>Creates a helper object of the type named <paramref name="helperTypeName"/>, which must implement or derive <typeparamref name="T"/>.</summary>
    /// <exception cref="FrameworkException">The name is empty, finds no type, the type is not a <typeparamref name="T"/>, or it cannot be created.</exception>
    public static T CreateHelper<T>(string helperTypeName)
        where T : class
    {
        Type helperType = FindType<T>(helperTypeName);
        if (typeof(Component).IsAssignableFrom(helperType))
        {
            throw new FrameworkException($"Helper type '{helperTypeName}' is a component; create it with CreateHelperComponent.");
        }
        try
        {
            return (T)Activator.CreateInstance(helperType, nonPublic: true)!;
        }
        catch (Exception e)
        {
            throw new FrameworkException($"Can not create helper '{helperTypeName}': {(e.InnerException ?? e).Message}", e);
        }
    }

    /// <summary>
    /// A helper component for a scene component: when <paramref name="helperTypeName"/> is set, a new object named after
    /// the helper (with <paramref name="index"/> appended when above 0) under <paramref name="parent"/> with a component of
    /// that type; otherwise <paramref name="customHelper"/> itself when it lives in a scene and <paramref name="index"/> is
    /// 0, or a copy of it under <paramref name="parent"/>.
    /// </summary>
    /// <exception cref="FrameworkException">
    /// The name finds no type or a type that is not a concrete <typeparamref name="T"/>, or no name and no custom helper are given.
    /// </exception>
    public static T CreateHelperComponent<T>(string? helperTypeName, T? customHelper, Transform? parent, int index = 0)
        where T : Component
    {
        T helper;
        if (!string.IsNullOrEmpty(helperTypeName))
        {
            Type helperType = FindType<T>(helperTypeName);
            if (helperType.IsAbstract)
            {
                throw new FrameworkException($"Helper type '{helperTypeName}' is abstract.");
            }
            SceneObject holder = new(index > 0 ? $"{helperType.Name} - {index}" : helperType.Name);
            if (parent is not null)
            {
                holder.Transform.SetParent(parent, false);
            }
            helper = (T)holder.AttachComponent(helperType);
            return helper;
        }
        if (customHelper is null || !EngineObject.IsAlive(customHelper))
        {
            throw new FrameworkException($"Helper of type '{typeof(T).FullName}' is missing: set a helper type name or a custom helper first.");
        }
        if (customHelper.SceneObject.Scene is not null && index == 0)
        {
            return customHelper;
        }
        helper = EngineObject.Instantiate(customHelper, parent);
        return helper;
    }

    /// <summary>
    /// As <see cref="CreateHelperComponent{T}"/>, for callers that carry on without a helper: a missing or wrong helper
    /// is logged as a warning naming it, and null comes back instead of an exception.
    /// </summary>
    public static T? TryCreateHelperComponent<T>(string? helperTypeName, T? customHelper, Transform? parent, int index = 0)
        where T : Component
    {
        try
        {
            return CreateHelperComponent(helperTypeName, customHelper, parent, index);
        }
        catch (FrameworkException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>Why <paramref name="helperTypeName"/> can not name a plain helper of kind <typeparamref name="T"/>, or null when it can.</summary>
    public static string? GetHelperTypeError<T>(string helperTypeName)
        where T : class
    {
        try
        {
            return typeof(Component).IsAssignableFrom(FindType<T>(helperTypeName))
                ? $"Helper type '{helperTypeName}' is a component, not a plain helper."
                : null;
        }
        catch (FrameworkException e)
        {
            return e.Message;
        }
    }

    private static Type FindType<T>(string helperTypeName)
    {
        if (string.IsNullOrEmpty(helperTypeName))
        {
            throw new FrameworkException($"Helper type name for '{typeof(T).FullName}' is empty.");
        }
        Type helperType = Utility.Assembly.GetType(helperTypeName)
            ?? throw new FrameworkException($"Can not find helper type '{helperTypeName}'.");
        if (!typeof(T).IsAssignableFrom(helperType))
        {
            throw new FrameworkException($"Helper type '{helperTypeName}' is not a '{typeof(T).FullName}'.");
        }
        return helperType;
    }
}

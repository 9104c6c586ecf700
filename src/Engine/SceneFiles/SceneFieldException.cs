namespace Engine.SceneFiles;

/// <summary>
/// Thrown from <see cref="IAfterDeserialize.OnAfterDeserialize"/> when one saved field holds a value the component
/// cannot work with; the loader reports it as a <see cref="SceneFileException"/> naming the file, the object and the
/// field.
/// </summary>
public sealed class SceneFieldException : Exception
{
    /// <param name="fieldName">The saved field's name, as the file spells it (for example "m_EntranceProcedureTypeName").</param>
    /// <param name="detail">What is wrong with its value.</param>
    public SceneFieldException(string fieldName, string detail)
        : base(detail)
    {
        FieldName = fieldName;
    }

    /// <summary>The saved field's name.</summary>
    public string FieldName { get; }
}

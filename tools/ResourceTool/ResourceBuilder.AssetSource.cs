namespace ResourceTool;

public static partial class ResourceBuilder
{
    /// <summary>Where an asset's bytes come from: a file of the asset folder, or bytes a build step generated.</summary>
    internal sealed class AssetSource
    {
        private readonly string? m_Path;
        private readonly byte[]? m_Generated;

        public AssetSource(string? path, byte[]? generated)
        {
            m_Path = path;
            m_Generated = generated;
        }

        public byte[] ReadBytes()
        {
            if (m_Generated is not null)
            {
                return m_Generated;
            }
            try
            {
                return File.ReadAllBytes(m_Path!);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new ResourceBuildException($"The asset file '{m_Path}' cannot be read: {exception.Message}", exception);
            }
        }
    }
}

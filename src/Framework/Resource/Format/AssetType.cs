namespace Framework.Resource.Format;

/// <summary>What an asset inside a resource file holds; the loader picks the engine object to make from it.</summary>
public enum AssetType : byte
{
    /// <summary>Text or raw bytes (a text asset exposes both).</summary>
    Bytes = 0,

    /// <summary>An image decoded into a texture.</summary>
    Texture = 1,

    /// <summary>A sound clip.</summary>
    Sound = 2,

    /// <summary>A template (scene object description) that can be instantiated.</summary>
    Template = 3,

    /// <summary>A data record (tables, settings and other structured data).</summary>
    Data = 4,
}

namespace Engine.Assets;

/// <summary>What an asset file holds, chosen from its file name.</summary>
public enum AssetKind
{
    /// <summary>Any file not listed below: raw bytes and UTF-8 text.</summary>
    Text,

    /// <summary>".png": an RGBA texture.</summary>
    Texture,

    /// <summary>".wav": 16-bit or 8-bit PCM sound.</summary>
    Sound,

    /// <summary>".template.json": a dormant object hierarchy to instantiate.</summary>
    Template,

    /// <summary>".asset.json": a data record of the type named in the file.</summary>
    DataRecord,

    /// <summary>".scene.json": loaded by the scene loader only.</summary>
    Scene,
}

namespace Engine.Devices;

/// <summary>What a draw command paints.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle in <see cref="DrawCommand.Color"/>.</summary>
    Rectangle,

    /// <summary>A texture stretched over the rectangle, tinted by the colour.</summary>
    Texture,

    /// <summary>Text inside the rectangle.</summary>
    Text,

    /// <summary>A rectangle outline.</summary>
    Outline,
}

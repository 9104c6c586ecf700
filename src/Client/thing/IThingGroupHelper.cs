namespace ThingCore;

/// <summary>Marks the scene-side helper object of a thing group; the group only stores it and hands it out.</summary>
public interface IThingGroupHelper
{
}

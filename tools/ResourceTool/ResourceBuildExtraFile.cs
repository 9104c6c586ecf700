namespace ResourceTool;

/// <summary>A file an extra build step wrote into the outputs, as the report lists it.</summary>
/// <param name="Step">The step's name.</param>
/// <param name="Outputs">The output folders it went into.</param>
/// <param name="Name">Its name relative to each folder.</param>
/// <param name="Length">Its length.</param>
/// <param name="HashCode">Its CRC-32.</param>
public sealed record ResourceBuildExtraFile(string Step, ResourceOutputs Outputs, string Name, int Length, int HashCode);

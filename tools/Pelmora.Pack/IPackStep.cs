namespace Pelmora.Pack;

/// <summary>One step of the pack: reads from the content folder, writes through the context. Steps are
/// found by reflection (every public non-abstract IPackStep with a parameterless constructor) and run in
/// ascending Order; adding a step is adding one file under Steps/.</summary>
public interface IPackStep
{
    /// <summary>Run order: packaged resources 100, asset bundles 200, script bundles 300, file lists and
    /// the resource-server tree 900.</summary>
    int Order { get; }

    string Name { get; }

    void Run(PackContext context);
}

namespace Kestrune.Bench;

/// <summary>One benchmark group: `dotnet run -c Release --project bench/Kestrune.Bench -- NAME`.
/// A group prints its results as `name: value unit` lines.</summary>
public interface IBenchGroup
{
    string Name { get; }
    void Run(TextWriter output);
}

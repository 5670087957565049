namespace ReturnFire.Bench;

/// <summary>One benchmark: <c>Run</c> prints its figures, each beside its raw baseline.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(Figures figures);
}

namespace Quellburn.Bench;

/// <summary>One named benchmark of the bench program; it prints its figures and ends with one summary line.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

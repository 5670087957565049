namespace ReturnFire.Bench;

/// <summary>Prints figures in the shared format: plain numbers, the unit in the key.</summary>
public sealed class Figures
{
    private readonly string prefix;

    public Figures(string prefix) => this.prefix = prefix;

    public void Print(string key, double value)
    {
        string text = Math.Abs(value) >= 100 ? value.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)
            : value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"{prefix}.{key}: {text}");
    }

    /// <summary>A figure that is a name, not a number (what drew the frames).</summary>
    public void Print(string key, string text) => Console.WriteLine($"{prefix}.{key}: {text}");
}

using System.Reflection;

namespace Bulwark.Bench;

/// <summary>One engine benchmark; prints its figures as one JSON line.</summary>
public interface IBench
{
    string Name { get; }
    void Run(string[] args);
}

public static class Program
{
    // Usage: dotnet run -c Release --project tools/Bulwark.Bench [name ...]; no name runs them all.
    public static int Main(string[] args)
    {
        Bulwark.Engine.Log.ToStandardError = false;
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var wanted = args.Where(a => !a.StartsWith('-')).ToHashSet(StringComparer.Ordinal);
        var unknown = wanted.Where(w => benches.All(b => b.Name != w)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", benches.Select(b => b.Name))}");
            return 2;
        }
        foreach (var b in benches)
            if (wanted.Count == 0 || wanted.Contains(b.Name)) b.Run(args);
        return 0;
    }
}

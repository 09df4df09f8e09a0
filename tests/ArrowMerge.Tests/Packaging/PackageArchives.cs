namespace ArrowMerge.Tests.Packaging;

/// <summary>The packages a test plays, named by an environment variable (paths joined by ':').</summary>
internal static class PackageArchives
{
    /// <summary>One case per path; with none, a single empty case, so the test runs and says why it skips.</summary>
    public static TheoryData<string> From(string variable)
    {
        var packages = new TheoryData<string>();
        foreach (string path in (Environment.GetEnvironmentVariable(variable) ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            packages.Add(path);
        }

        if (packages.Count == 0)
        {
            packages.Add("");
        }

        return packages;
    }
}

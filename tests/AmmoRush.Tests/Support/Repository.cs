namespace AmmoRush.Tests.Support;

/// <summary>The repository the tests were built from, found upwards from the test assembly.</summary>
public static class Repository
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "AmmoRush.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
        }
    }
}

namespace VolleyRun.Desktop.Tests;

/// <summary>Files under tests/Fixtures, found from the test's build folder up to the repository.</summary>
public static class FixturePaths
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, "tests", "Fixtures");
                if (Directory.Exists(f)) return f;
            }
            throw new DirectoryNotFoundException("tests/Fixtures was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string StrongSave => Path.Combine(Root, "strong-save");
}

namespace VolleyRun.Desktop;

public static class SceneCheck
{
    public static int Run(Options o, TextWriter stdout, TextWriter stderr) { stderr.WriteLine("error: --check-scenes is not built yet"); return 1; }
}

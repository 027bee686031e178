namespace Ravelo.Desktop;

public static class Program
{
    public static int Main() => new DesktopHost().Run(DemoScene.Install, DemoScene.Name);
}

namespace Polechain.Desktop;
public static class Program { public static int Main(string[] args) { Console.WriteLine("polechain"); return 0; } }

/*
 * Runs the player on the console's streams and returns its exit code.
 */
namespace Vorn.Player;

public static class Program
{
    public static int Main(string[] args) => PlayerApp.Run(args, Console.Out, Console.Error);
}

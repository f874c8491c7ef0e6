using Ridgeline.Server;

if (args.Length > 0 && args[0] == GamesCommand.Name)
    return GamesCommand.Run(args[1..], Console.Out, Console.Error);

ServerApp.Build(args).Run();
return 0;

/// <summary>The program's entry point, named for the test host.</summary>
public partial class Program;

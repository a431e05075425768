using Moltrix.Scenes;

// Output is compared line for line between architectures and configurations.
int steps = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : MixedScene.DefaultSteps;
foreach (string line in MixedScene.Run(steps))
    Console.WriteLine(line);

Console.WriteLine("Kelto player: not built yet.");

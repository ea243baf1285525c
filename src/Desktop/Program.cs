System.Console.WriteLine("Riff Rivals");

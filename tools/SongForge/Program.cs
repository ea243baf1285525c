System.Console.WriteLine("SongForge");

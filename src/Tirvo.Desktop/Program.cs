System.Console.WriteLine("tirvo");

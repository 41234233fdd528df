System.Console.WriteLine("Busline");

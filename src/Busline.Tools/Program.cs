Console.WriteLine("Busline tools");

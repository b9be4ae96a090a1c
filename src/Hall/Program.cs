Console.WriteLine("hall");

Console.WriteLine("rolliko");

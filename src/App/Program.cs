Console.WriteLine("Night Courier");

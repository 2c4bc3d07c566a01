Console.WriteLine("Server: nothing hosted yet");

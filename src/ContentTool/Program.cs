// The content editor's command: catalogue spreadsheets out and back, content tables to and from the backend.
return await ContentTool.Commands.RunAsync(args, Console.Out, Console.Error);

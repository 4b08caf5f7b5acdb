// Reference Socket.IO server for our client. Prints "PORT <n>" once listening on 127.0.0.1.
"use strict";
const http = require("http");
const { Server } = require("socket.io");

const httpServer = http.createServer();
const io = new Server(httpServer, {
  pingInterval: 200,
  pingTimeout: 1000,
  maxHttpBufferSize: 10000,
});

// JSON.stringify of this object is what our client must see, byte for byte.
const WELCOME = { text: "ça va 😀", n: 1.5, list: [1, null, true], nested: { k: "v" } };

io.on("connection", (socket) => {
  let pongs = 0;
  socket.conn.on("packet", (p) => { if (p.type === "pong") pongs++; });
  console.log(`connected ${socket.id}`);

  socket.emit("welcome", WELCOME);
  socket.on("echo", (arg) => socket.emit("echo", arg));
  socket.on("check", (arg) => {
    // Sent by our client as {"esc":"\u00e7\ud83d\ude00","n":1.0,"big":12345678}
    const ok = arg !== null && typeof arg === "object" && arg.esc === "ç😀" && arg.n === 1 && arg.big === 12345678;
    socket.emit("check", { ok, got: arg });
  });
  socket.on("stats", () => socket.emit("stats", { pongs }));
  socket.on("bye", () => socket.disconnect(true));
  socket.on("disconnect", (reason) => console.log(`disconnected ${socket.id}: ${reason}`));
});

httpServer.listen(0, "127.0.0.1", () => console.log(`PORT ${httpServer.address().port}`));
setTimeout(() => { console.log("server: giving up after 60 s"); process.exit(2); }, 60000).unref();

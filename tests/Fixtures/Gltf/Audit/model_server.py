#!/usr/bin/env python3
"""A local model server for the cache checks: serves the files of a folder on 127.0.0.1 with ETags and 304s.

model_server.py FOLDER PORT. Query options: ?slow=SECONDS spreads the body over that time,
?cut=BYTES sends the full Content-Length but closes after BYTES, ?huge=GIB sends a body of that many GiB. Every request is logged to stdout
as "REQ path if-none-match -> status".
"""
import hashlib, http.server, os, struct, sys, time, urllib.parse

ROOT, PORT = sys.argv[1], int(sys.argv[2])


class Handler(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"

    def do_GET(self):
        u = urllib.parse.urlparse(self.path)
        q = urllib.parse.parse_qs(u.query)
        path = os.path.join(ROOT, urllib.parse.unquote(u.path).lstrip("/"))
        inm = self.headers.get("If-None-Match")
        if "huge" in q:
            # A body of the given number of GiB (declared in Content-Length), zeros after a glb header.
            n = int(float(q["huge"][0]) * (1 << 30))
            print("REQ", self.path, inm, "-> 200 huge", n, flush=True)
            self.send_response(200); self.send_header("Content-Type", "model/gltf-binary")
            self.send_header("Content-Length", str(n)); self.end_headers()
            block = bytes(1 << 20)
            try:
                self.wfile.write(struct.pack("<III", 0x46546C67, 2, min(n, 0xFFFFFFFF)) + block[:(1 << 20) - 12])
                for _ in range(n // (1 << 20) - 1):
                    self.wfile.write(block)
            except (BrokenPipeError, ConnectionResetError):
                pass
            return
        if not os.path.isfile(path):
            print("REQ", self.path, inm, "-> 404", flush=True)
            self.send_response(404); self.send_header("Content-Length", "0"); self.end_headers(); return
        body = open(path, "rb").read()
        etag = '"' + hashlib.sha1(body).hexdigest()[:16] + '"'
        if inm == etag and "cut" not in q:
            print("REQ", self.path, inm, "-> 304", flush=True)
            self.send_response(304); self.send_header("ETag", etag); self.end_headers(); return
        print("REQ", self.path, inm, "-> 200", len(body), flush=True)
        self.send_response(200)
        types = {".glb": "model/gltf-binary", ".gltf": "model/gltf+json", ".png": "image/png"}
        self.send_header("Content-Type", types.get(os.path.splitext(path)[1], "application/octet-stream"))
        self.send_header("Content-Length", str(len(body)))
        self.send_header("ETag", etag)
        self.end_headers()
        if "cut" in q:
            self.wfile.write(body[: int(q["cut"][0])]); self.wfile.flush()
            self.close_connection = True
            return
        slow = float(q.get("slow", ["0"])[0])
        step = max(1, len(body) // 50)
        for i in range(0, len(body), step):
            self.wfile.write(body[i:i + step]); self.wfile.flush()
            if slow: time.sleep(slow / 50)

    def log_message(self, *a):
        pass


http.server.ThreadingHTTPServer(("127.0.0.1", PORT), Handler).serve_forever()
